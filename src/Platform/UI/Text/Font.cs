using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// A font family for interface text: a regular face and an optional bold face. The built-in font is
/// DejaVu Sans shipped next to the program; a font that cannot be read falls back to it with one error line.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;
    private static FontFace? s_fallbackFace;

    public Font(FontFace regular, FontFace? bold, string name) : base(name)
    {
        Regular = regular;
        Bold = bold ?? regular;
        HasRealBold = bold is not null;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>False when bold text has to be drawn with the regular face.</summary>
    public bool HasRealBold { get; }

    /// <summary>True for the stand-in used when no font file could be read.</summary>
    public bool IsFallback { get; private init; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>DejaVu Sans with its bold face, loaded on first use.</summary>
    public static Font Default => s_default ??= LoadDefault();

    /// <summary>Loads a font from TrueType files; on failure logs the reason and returns <see cref="Default"/>.</summary>
    public static Font Load(string regularPath, string? boldPath = null, string? name = null)
    {
        var regular = ReadFace(regularPath);
        if (regular is null) return Default;
        var bold = boldPath is null ? null : ReadFace(boldPath);
        return new Font(regular, bold, name ?? Path.GetFileNameWithoutExtension(regularPath));
    }

    private static Font LoadDefault()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var regular = ReadFace(Path.Combine(dir, "DejaVuSans.ttf"));
        var bold = ReadFace(Path.Combine(dir, "DejaVuSans-Bold.ttf"));
        if (regular is null)
        {
            Log.Log.Error("The built-in interface font is missing; text is measured with approximate metrics and not drawn.");
            s_fallbackFace ??= FallbackFace();
            return new Font(s_fallbackFace, null, "Fallback") { IsFallback = true };
        }
        return new Font(regular, bold, "DejaVu Sans");
    }

    private static FontFace? ReadFace(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Log.ErrorFormat("Font file '{0}' could not be read: {1}", Path.GetFileName(path), ex.Message);
            return null;
        }
        var face = FontFace.TryParse(data, out var error);
        if (face is null) Log.Log.ErrorFormat("Font file '{0}' is not a usable TrueType font: {1}", Path.GetFileName(path), error);
        return face;
    }

    /// <summary>A stand-in face: every character half an em wide.</summary>
    private static FontFace FallbackFace() => FontFace.CreateFixed(1000, 800, -200, 500);
}
