using System.Text.Json;
using System.Text.RegularExpressions;

namespace PromoServer;

/// <summary>One promotion: the address opened on a tap and one image per banner size (wire name, file name or address).</summary>
public sealed record Promotion(string? Target, IReadOnlyList<KeyValuePair<string, string>> Banners);

/// <summary>What the server knows about one game: either an error message or its promotions (possibly none).</summary>
public sealed record GameEntry(string? Error, IReadOnlyList<Promotion> Promotions);

/// <summary>
/// The promotions of every game, read from a JSON file:
/// <c>{ "games": { "&lt;id&gt;": { "error": "...", "promotions": [ { "target": "...", "banners": { "rectangle": "file.png" } } ] } } }</c>.
/// Entries that cannot be used are skipped with a warning; a file that is not readable at all is an error.
/// </summary>
public sealed partial class PromotionCatalog
{
    /// <summary>The banner size names the game understands, exactly as written on the wire.</summary>
    public static readonly IReadOnlySet<string> WireNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "rectangle", "square", "smallsquare", "largebanner", "leaderboard",
    };

    private readonly Dictionary<string, GameEntry> _games;

    private PromotionCatalog(Dictionary<string, GameEntry> games) => _games = games;

    public static PromotionCatalog Empty { get; } = new(new Dictionary<string, GameEntry>(StringComparer.Ordinal));

    public int Count => _games.Count;

    public bool TryGet(string gameIdentifier, out GameEntry entry) => _games.TryGetValue(gameIdentifier, out entry!);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]*(\\.[A-Za-z0-9_-]+)*\\.(png|jpg|jpeg)$")]
    public static partial Regex ImageFileName();

    /// <summary>True for a plain image file name of the images folder: no folders, no "..", a known image extension.</summary>
    public static bool IsSafeImageName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= 128 && ImageFileName().IsMatch(name);

    /// <summary>Reads the file. Throws <see cref="InvalidDataException"/> when it is not a usable catalogue at all.</summary>
    public static PromotionCatalog Load(string path, Action<string> warn)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The promotions file '{path}' could not be read: {ex.Message}", ex);
        }
        return Parse(text, warn);
    }

    public static PromotionCatalog Parse(string json, Action<string> warn)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The promotions file is not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("games", out var games) || games.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("The promotions file needs an object member \"games\".");

            var result = new Dictionary<string, GameEntry>(StringComparer.Ordinal);
            foreach (var game in games.EnumerateObject())
            {
                if (game.Value.ValueKind != JsonValueKind.Object)
                {
                    warn($"Game '{game.Name}' is not an object; skipped.");
                    continue;
                }
                string? error = null;
                if (game.Value.TryGetProperty("error", out var e))
                {
                    if (e.ValueKind == JsonValueKind.String) error = e.GetString();
                    else warn($"Game '{game.Name}': \"error\" must be a string; ignored.");
                }
                var promotions = new List<Promotion>();
                if (game.Value.TryGetProperty("promotions", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) warn($"Game '{game.Name}': \"promotions\" must be an array; the game has none.");
                    else
                    {
                        int index = 0;
                        foreach (var p in list.EnumerateArray())
                        {
                            if (ReadPromotion(game.Name, index, p, warn) is { } promotion) promotions.Add(promotion);
                            index++;
                        }
                    }
                }
                result[game.Name] = new GameEntry(error, promotions);
            }
            return new PromotionCatalog(result);
        }
    }

    private static Promotion? ReadPromotion(string game, int index, JsonElement p, Action<string> warn)
    {
        string where = $"Game '{game}', promotion {index}";
        if (p.ValueKind != JsonValueKind.Object)
        {
            warn($"{where} is not an object; skipped.");
            return null;
        }
        string? target = null;
        if (p.TryGetProperty("target", out var t))
        {
            if (t.ValueKind == JsonValueKind.String && IsWebAddress(t.GetString())) target = t.GetString();
            else warn($"{where}: \"target\" must be an http or https address; the promotion has no target.");
        }
        if (!p.TryGetProperty("banners", out var banners) || banners.ValueKind != JsonValueKind.Object)
        {
            warn($"{where} has no \"banners\" object; skipped.");
            return null;
        }
        var list = new List<KeyValuePair<string, string>>();
        foreach (var b in banners.EnumerateObject())
        {
            if (!WireNames.Contains(b.Name))
            {
                warn($"{where}: unknown banner size '{b.Name}'; skipped.");
                continue;
            }
            var value = b.Value.ValueKind == JsonValueKind.String ? b.Value.GetString() : null;
            if (!IsSafeImageName(value) && !IsWebAddress(value))
            {
                warn($"{where}: banner '{b.Name}' must name an image file of the images folder or an http(s) address; skipped.");
                continue;
            }
            list.Add(new KeyValuePair<string, string>(b.Name, value!));
        }
        return new Promotion(target, list);
    }

    public static bool IsWebAddress(string? s)
        => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
}
