using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// A shader plus its settings: the main colour (which multiplies the vertex colours; an alpha below 1
/// draws the surface blended) and named float properties. Unset floats read as the shader's default, or 0.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly List<string> _floatNames = new();
    private readonly List<float> _floatValues = new();
    private Shader _shader;

    public Material(Shader shader) : base(shader?.Name ?? "Material")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader.");
    }

    /// <summary>A copy of another material (shader, colour and every property).</summary>
    public Material(Material source) : base(source?.Name ?? "Material")
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Color = source.Color;
        _floatNames.AddRange(source._floatNames);
        _floatValues.AddRange(source._floatValues);
    }

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color, string name = "Lit") => new(Shader.Standard) { Color = color, Name = name };

    public static Material Unlit(Color color, string name = "Unlit") => new(Shader.Unlit) { Color = color, Name = name };

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), "A material needs a shader.");
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn after the opaque surfaces, blended and without writing depth.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = _floatNames.IndexOf(name);
        if (i >= 0) _floatValues[i] = value;
        else
        {
            _floatNames.Add(name);
            _floatValues.Add(value);
        }
    }

    public float GetFloat(string name)
    {
        int i = _floatNames.IndexOf(name);
        if (i >= 0) return _floatValues[i];
        return _shader.DefaultFloats.TryGetValue(name, out var d) ? d : 0f;
    }

    /// <summary>Whether the material or its shader has a float of this name.</summary>
    public bool HasFloat(string name) => _floatNames.Contains(name) || _shader.DefaultFloats.ContainsKey(name);

    /// <summary>"_Color" is the main colour; other names are not colours here.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else Log.Log.WarningFormat("Material '{0}' has no colour property '{1}'.", Name, name);
    }

    public Color GetColor(string name) => name == "_Color" ? Color : Color.Clear;

    // Allocation-free iteration for the backend.
    internal int FloatCount => _floatNames.Count;
    internal string FloatNameAt(int i) => _floatNames[i];
    internal float FloatValueAt(int i) => _floatValues[i];
}
