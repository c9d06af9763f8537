namespace Platform.Rendering;

/// <summary>
/// A shader known by name. The world shaders ("Standard", "Unlit/Color") are drawn by the backend's own
/// programs; a post-process shader carries its GLSL 330 fragment source, whose float uniforms are fed
/// from the material's float properties of the same name. Look shaders up with <see cref="Find"/>.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();
    private readonly Dictionary<string, float> _defaults;

    /// <summary>
    /// Post-process fragment shaders receive <c>fragTexCoord</c>, <c>fragColor</c>, <c>texture0</c> (the
    /// source image) and <c>colDiffuse</c>, and write <c>finalColor</c>.
    /// </summary>
    public Shader(string name, ShaderKind kind, string? fragmentSource = null, IReadOnlyDictionary<string, float>? defaults = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        if (kind == ShaderKind.PostProcess && string.IsNullOrWhiteSpace(fragmentSource))
            throw new ArgumentException("A post-process shader needs its fragment source.", nameof(fragmentSource));
        Name = name;
        Kind = kind;
        FragmentSource = fragmentSource;
        _defaults = defaults is null ? new Dictionary<string, float>(StringComparer.Ordinal) : new Dictionary<string, float>(defaults, StringComparer.Ordinal);
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    public string? FragmentSource { get; }

    /// <summary>Float properties the shader declares, with their default values.</summary>
    public IReadOnlyDictionary<string, float> DefaultFloats => _defaults;

    // The concrete dictionary, for enumeration without allocation.
    internal Dictionary<string, float> Defaults => _defaults;

    /// <summary>The backend's compiled program; owned and released by the backend.</summary>
    internal object? GpuHandle { get; set; }

    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Color";
    public const string WhiteOverlayName = "Hidden/WhiteOverlay";

    static Shader()
    {
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        Register(new Shader(StandardName, ShaderKind.Lit));
        Register(new Shader(UnlitName, ShaderKind.Unlit));
        Register(new Shader(WhiteOverlayName, ShaderKind.PostProcess, WhiteOverlaySource,
            new Dictionary<string, float> { ["_AlphaValue"] = 1f }));
    }

    // Lays white over the image: 0 leaves it as it is, 1 turns it fully white.
    private const string WhiteOverlaySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _AlphaValue;
        out vec4 finalColor;
        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            float a = clamp(_AlphaValue, 0.0, 1.0);
            finalColor = vec4(mix(src.rgb, vec3(1.0), a), 1.0);
        }
        """;

    /// <summary>Adds or replaces a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_gate) s_registry[shader.Name] = shader;
    }

    /// <summary>The shader registered under <paramref name="name"/>, or null (with a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (name is not null)
        {
            lock (s_gate)
            {
                if (s_registry.TryGetValue(name, out var s)) return s;
            }
        }
        Log.Log.WarningFormat("Shader '{0}' was not found.", name);
        return null;
    }

    /// <summary>The lit shader every default material uses.</summary>
    public static Shader Standard => Find(StandardName)!;

    public static Shader Unlit => Find(UnlitName)!;

    public override string ToString() => $"{Name} ({Kind})";
}
