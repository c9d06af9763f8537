namespace Platform.App;

/// <summary>
/// The program's options: "--name value" (or "--name=value") pairs and bare "--flag" switches.
/// Given the names of the options that take a value, any other name is reported in <see cref="Errors"/>.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _errors = new();

    /// <summary>Reads <paramref name="args"/>; any name that is not a flag is taken to have a value.</summary>
    public CommandLine(IReadOnlyList<string> args, IReadOnlyCollection<string> flags)
        : this(args, flags, valued: null)
    {
    }

    /// <summary>Reads <paramref name="args"/>; with <paramref name="valued"/>, names in neither list are errors.</summary>
    public CommandLine(IReadOnlyList<string> args, IReadOnlyCollection<string> flags, IReadOnlyCollection<string>? valued)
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
            bool isFlag = Contains(flags, name);
            if (valued is not null && !isFlag && !Contains(valued, name))
            {
                _errors.Add($"Unknown option '--{name}'.");
                // A value that follows belongs to the unknown option, not to the next one.
                if (eq < 0 && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            if (eq >= 0)
            {
                if (isFlag && valued is not null) _errors.Add($"Option '--{name}' takes no value.");
            }
            else if (!isFlag)
            {
                if (i + 1 < args.Count) value = args[++i];
                else _errors.Add($"Option '--{name}' needs a value.");
            }
            _options[name] = value;
        }
    }

    public IReadOnlyList<string> Errors => _errors;

    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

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
