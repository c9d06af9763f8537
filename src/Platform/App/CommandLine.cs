namespace Platform.App;

/// <summary>The program's options: "--name value" pairs and bare "--flag" switches.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _errors = new();

    public CommandLine(IReadOnlyList<string> args, IReadOnlyCollection<string> flags)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3)
            {
                _errors.Add($"Unexpected argument '{a}'.");
                continue;
            }
            var name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (!flags.Contains(name))
            {
                if (i + 1 < args.Count) value = args[++i];
                else _errors.Add($"Option '--{name}' needs a value.");
            }
            _options[name] = value;
        }
    }

    public IReadOnlyList<string> Errors => _errors;

    public bool Has(string name) => _options.ContainsKey(name);

    public string? Get(string name) => _options.TryGetValue(name, out var v) ? v : null;

    public bool TryGetInt(string name, out int value)
    {
        value = 0;
        return Get(name) is { } s && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Parses "WxH" (for example 1280x720).</summary>
    public bool TryGetSize(string name, out int width, out int height)
    {
        width = height = 0;
        var s = Get(name);
        if (s is null) return false;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 320 && height >= 240 && width <= 16384 && height <= 16384;
    }
}
