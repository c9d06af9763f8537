using System.Collections.Concurrent;
using System.Reflection;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Common.Data.Runtime;

/// <summary>
/// A reference to one text on the interface, of either text kind: the toolkit's <see cref="Text"/>, or
/// any other graphic that exposes a string property "text" and a float property "fontSize" (the second
/// text package), reached by name so that this library does not depend on that package.
/// A reference that points at nothing, or at a destroyed text, compares equal to null.
/// </summary>
[Serializable]
public class TextField : IEquatable<TextField>
{
    private Text? _text;
    private Graphic? _textAsset;

    public TextField()
    {
    }

    public TextField(Graphic? textAsset)
    {
        _textAsset = textAsset;
        _text = textAsset as Text;
    }

    /// <summary>The displayed string; null when nothing is referenced or the text has no string property.</summary>
    public string? text
    {
        get
        {
            if (!EngineObject.IsMissing(_text)) return _text!.Value;
            if (EngineObject.IsMissing(_textAsset)) return null;
            var p = NamedProperties.Get(_textAsset!.GetType()).Text;
            return p?.GetValue(_textAsset) as string;
        }
        set
        {
            if (EngineObject.IsMissing(_textAsset)) return;
            if (!EngineObject.IsMissing(_text))
            {
                _text!.Value = value ?? string.Empty;
                return;
            }
            var p = NamedProperties.Get(_textAsset!.GetType()).Text;
            if (p is { CanWrite: true }) p.SetValue(_textAsset, value);
        }
    }

    /// <summary>
    /// Shows <paramref name="characters"/> without making a string when the text is either of the toolkit's text
    /// components (see <see cref="TextGraphic.SetCharacters"/>); any other graphic gets a string through its
    /// "text" property. Does nothing on a reference to nothing.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> characters)
    {
        if (EngineObject.IsMissing(_textAsset)) return;
        if (_textAsset is TextGraphic graphic)
        {
            graphic.SetCharacters(characters);
            return;
        }
        var p = NamedProperties.Get(_textAsset!.GetType()).Text;
        if (p is { CanWrite: true }) p.SetValue(_textAsset, characters.ToString());
    }

    /// <summary>Font size; the toolkit's text keeps whole sizes, so a written size is truncated toward zero there.</summary>
    public float fontSize
    {
        get
        {
            if (!EngineObject.IsMissing(_text)) return _text!.FontSize;
            if (EngineObject.IsMissing(_textAsset)) return 0f;
            var p = NamedProperties.Get(_textAsset!.GetType()).FontSize;
            return p?.GetValue(_textAsset) is float f ? f : 0f;
        }
        set
        {
            if (EngineObject.IsMissing(_textAsset)) return;
            if (!EngineObject.IsMissing(_text))
            {
                _text!.FontSize = (int)value;
                return;
            }
            var p = NamedProperties.Get(_textAsset!.GetType()).FontSize;
            if (p is { CanWrite: true }) p.SetValue(_textAsset, value);
        }
    }

    /// <summary>The text's colour. Only valid on an assigned reference (test it against null first).</summary>
    public Color color
    {
        get => RequireAsset().Color;
        set => RequireAsset().Color = value;
    }

    /// <summary>The scene object carrying the text. Only valid on an assigned reference.</summary>
    public SceneObject gameObject => RequireAsset().SceneObject;

    private Graphic RequireAsset()
        => EngineObject.IsMissing(_textAsset)
            ? throw new InvalidOperationException("The text reference is not assigned.")
            : _textAsset!;

    public static implicit operator Text?(TextField? field) => field?._text;

    public static implicit operator TextField(Text? text) => new(text);

    /// <summary>A reference to the first graphic on <paramref name="go"/>; null for a missing object.</summary>
    public static TextField? GetTextFieldComponent(SceneObject? go)
    {
        if (EngineObject.IsMissing(go)) return null;
        return new TextField(go!.GetComponent<Graphic>());
    }

    public bool Equals(TextField? other)
    {
        if (other is null) return EngineObject.IsMissing(_textAsset);
        if (ReferenceEquals(this, other)) return true;
        return _textAsset == other._textAsset;
    }

    public override bool Equals(object? obj)
    {
        if (obj is null) return EngineObject.IsMissing(_text);
        if (ReferenceEquals(this, obj)) return true;
        if (obj.GetType() != GetType()) return false;
        return Equals((TextField)obj);
    }

    public override int GetHashCode() => EngineObject.IsMissing(_textAsset) ? 0 : _textAsset!.GetHashCode();

    public static bool operator ==(TextField? left, TextField? right)
    {
        if (left is not null) return left.Equals(right);
        if (right is not null) return right.Equals((TextField?)null);
        return true;
    }

    public static bool operator !=(TextField? left, TextField? right) => !(left == right);

    public override string ToString() => EngineObject.IsMissing(_textAsset) ? "TextField (none)" : "TextField (" + _textAsset!.Name + ")";

    /// <summary>The "text" and "fontSize" properties of a text class, looked up once per class.</summary>
    private sealed class NamedProperties
    {
        private static readonly ConcurrentDictionary<Type, NamedProperties> s_cache = new();

        public PropertyInfo? Text { get; private init; }
        public PropertyInfo? FontSize { get; private init; }

        public static NamedProperties Get(Type type) => s_cache.GetOrAdd(type, static t =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var text = t.GetProperty("text", flags);
            var size = t.GetProperty("fontSize", flags);
            if (text is not null && text.PropertyType != typeof(string)) text = null;
            if (size is not null && size.PropertyType != typeof(float)) size = null;
            if (text is null || size is null)
                Platform.Log.Log.WarningFormat("The graphic class {0} has no string property 'text' or float property 'fontSize'; a text reference to it reads nothing.", t.Name);
            return new NamedProperties { Text = text, FontSize = size };
        });
    }
}
