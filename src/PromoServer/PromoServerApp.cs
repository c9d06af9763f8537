/*
 * Builds a web application that answers two GET routes from a JSON catalogue and an image folder.
 * Build reads the settings, loads the catalogue through CatalogSource and registers the routes;
 * AnswerGame and ServeImage then handle the requests. The routes depend on two pieces of shared
 * state: the CatalogSource, which rereads its file on demand when a request asks for the
 * catalogue, and the captured imageBase, which stays null until a listening address is needed or
 * known. Settings and the first load come before the server starts, so a bad file or PublicBaseUrl
 * surfaces from Build as InvalidDataException.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace PromoServer;

/// <summary>
/// The promotion server: <c>GET /{gameIdentifier}</c> answers the game's promotions as JSON, and
/// <c>GET /images/{file}</c> serves the banner images those answers name.
/// Settings (command line <c>--Name value</c>, environment or appsettings): <c>urls</c> (default loopback
/// port 5080), <c>PromotionsFile</c>, <c>ImagesFolder</c> (default: "images" beside the promotions file),
/// <c>PublicBaseUrl</c> (the address written into image links; default: the first address the server
/// listens on; never taken from the request, whose Host header the client chooses).
/// Request paths are logged escaped, so a line break in a path cannot forge a log line.
/// </summary>
public static class PromoServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static string DefaultPromotionsFile => Path.Combine(AppContext.BaseDirectory, "promotions", "promotions.json");

    /// <summary>Builds the server; throws <see cref="InvalidDataException"/> when the promotions file is unusable.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // UseUrls would override an address given on the command line or in the environment, so
        // the default is applied only when none is set.
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(DefaultUrl);
        // The host's own request lines print decoded paths; this server logs each request itself, escaped.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        // Runs after the defaults above, so a caller can replace them, and before the settings
        // below are read, so configuration it adds still counts.
        configure?.Invoke(builder);

        var promotionsFile = Path.GetFullPath(builder.Configuration["PromotionsFile"] is { Length: > 0 } f ? f : DefaultPromotionsFile);
        // Without a setting, /srv/promo/promotions.json gives /srv/promo/images. The path is made
        // absolute here because ServeImage compares full paths against it.
        var imagesFolder = Path.GetFullPath(builder.Configuration["ImagesFolder"] is { Length: > 0 } i ? i : Path.Combine(Path.GetDirectoryName(promotionsFile)!, "images"));
        var publicBase = builder.Configuration["PublicBaseUrl"];
        // An empty value counts as unset; anything else must be http or https, or it would end up
        // in every image link.
        if (!string.IsNullOrEmpty(publicBase) && !PromotionCatalog.IsWebAddress(publicBase))
            throw new InvalidDataException($"PublicBaseUrl '{publicBase}' is not an http or https address.");

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PromoServer");
        var source = new CatalogSource(promotionsFile, log);
        // Must run before the first read of Current, which otherwise returns the empty catalogue.
        // A load failure here is not caught, unlike one during a later reload.
        source.LoadInitial();
        log.LogInformation("Promotions from '{File}' ({Count} games); images from '{Folder}'.", promotionsFile, source.Current.Count, imagesFolder);

        string? imageBase = string.IsNullOrEmpty(publicBase) ? null : publicBase.TrimEnd('/') + "/images/";
        app.Use(async (http, next) =>
        {
            // The log line waits for the rest of the pipeline, because the status code is not
            // settled before that.
            await next(http);
            log.LogInformation("{Method} {Path}: {Status}.", ForLog(http.Request.Method), EscapedPath(http.Request), http.Response.StatusCode);
        });
        // Two path segments against one, so this route and the next do not compete; "/images"
        // alone is looked up as a game.
        app.MapGet("/images/{name}", (string name, HttpContext http) => ServeImage(name, imagesFolder, log));
        // Current is read once per request, so an answer comes from a single catalogue even if a
        // reload follows. The ??= covers a request that arrives before the started callback below
        // has set the image base.
        app.MapGet("/{gameIdentifier}", (string gameIdentifier, HttpContext http) => AnswerGame(gameIdentifier, source.Current,
            imageBase ??= DefaultImageBase(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses, log), log));
        // The real addresses are known only once the server has started, for example when port 0
        // was asked for.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            if (addresses is not null) log.LogInformation("Listening on {Addresses}.", string.Join(", ", addresses));
            // Skipped when PublicBaseUrl is set or an early request has already filled in the
            // base.
            if (imageBase is null)
            {
                imageBase = DefaultImageBase(addresses, log);
                log.LogInformation("Image links point at '{Base}' (set PublicBaseUrl to change).", imageBase);
            }
        });
        return app;
    }

    /// <summary>The first address the running server listens on (after start; port 0 resolved).</summary>
    public static Uri ListeningAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // An absent or empty address list means there is nothing to connect to, so this throws
        // instead of falling back to DefaultUrl.
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server is not listening.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }

    /// <summary>
    /// The image base when none is configured: the first address listened on. A wildcard address names
    /// no host a client can reach, so loopback stands in for it, with a warning.
    /// </summary>
    private static string DefaultImageBase(ICollection<string>? addresses, ILogger log)
    {
        var first = addresses?.FirstOrDefault() ?? DefaultUrl;
        if (!Uri.TryCreate(first.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var uri))
            uri = new Uri(DefaultUrl);
        var builder = new UriBuilder(uri) { Path = "/images/", Query = string.Empty, Fragment = string.Empty };
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            log.LogWarning("The server listens on all interfaces but PublicBaseUrl is not set; image links use 'localhost', which other machines cannot reach.");
            builder.Host = "localhost";
        }
        return builder.Uri.AbsoluteUri;
    }

    /// <summary>The request's path as it travels on the wire (percent-escaped), shortened.</summary>
    private static string EscapedPath(HttpRequest request) => ForLog(request.PathBase.ToUriComponent() + request.Path.ToUriComponent());

    /// <summary>
    /// Writes the JSON by hand so that members can be left out. A game known to the catalogue
    /// answers 200 even when its entry holds an error; only an unknown one gives 404.
    /// </summary>
    private static IResult AnswerGame(string gameIdentifier, PromotionCatalog catalog, string imageBase, ILogger log)
    {
        var shown = ForLog(gameIdentifier);
        if (!catalog.TryGet(gameIdentifier, out var entry))
        {
            log.LogInformation("GET /{Game}: unknown game, 404.", shown);
            return Results.Json(new { error = true, message = "Unknown game." }, statusCode: StatusCodes.Status404NotFound);
        }

        using var buffer = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes the last bytes; the
        // buffer is read only after that.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The test is for null, not for empty text: an entry whose error is "" still answers
            // with error true and no promotions.
            w.WriteBoolean("error", entry.Error is not null);
            w.WriteString("message", entry.Error ?? string.Empty);
            if (entry.Error is null)
            {
                w.WriteStartArray("promotions");
                foreach (var p in entry.Promotions)
                {
                    w.WriteStartObject();
                    if (p.Target is not null) w.WriteString("target", p.Target);
                    w.WriteStartObject("banners");
                    // A web address is written unchanged; a file name is appended to the image
                    // base, so "a.png" becomes ".../images/a.png".
                    foreach (var (size, image) in p.Banners)
                        w.WriteString(size, PromotionCatalog.IsWebAddress(image) ? image : imageBase + Uri.EscapeDataString(image));
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        if (entry.Error is not null) log.LogInformation("GET /{Game}: answered with the error \"{Message}\".", shown, entry.Error);
        else log.LogInformation("GET /{Game}: answered with {Count} promotion(s).", shown, entry.Promotions.Count);
        return Results.Text(Encoding.UTF8.GetString(buffer.ToArray()), "application/json", Encoding.UTF8);
    }

    /// <summary>
    /// Answers 400 for a name that breaks the naming rule or leads outside the folder, and 404 for
    /// an acceptable name without a file.
    /// </summary>
    private static IResult ServeImage(string name, string imagesFolder, ILogger log)
    {
        if (!PromotionCatalog.IsSafeImageName(name))
        {
            log.LogWarning("GET /images/{Name}: refused, not a plain image file name.", ForLog(name));
            return Results.BadRequest();
        }
        var full = Path.GetFullPath(Path.Combine(imagesFolder, name));
        // The closing separator matters for the prefix test: without it, a sibling folder such as
        // "images-old" would match "images".
        var root = imagesFolder.EndsWith(Path.DirectorySeparatorChar) ? imagesFolder : imagesFolder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            log.LogWarning("GET /images/{Name}: refused, outside the images folder.", ForLog(name));
            return Results.BadRequest();
        }
        if (!File.Exists(full))
        {
            log.LogInformation("GET /images/{Name}: no such image, 404.", ForLog(name));
            return Results.NotFound();
        }
        // The name rule admits only the extensions png, jpg and jpeg, so whatever is not .png goes
        // out as JPEG.
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return Results.File(full, type);
    }

    /// <summary>Keeps request text from forging log lines: control characters escaped, shortened.</summary>
    private static string ForLog(string s)
    {
        // Cut before escaping, so that no escape sequence is split in half; the result can
        // therefore be longer than 200 characters.
        bool cut = s.Length > 200;
        if (cut) s = s[..200];
        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        if (cut) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>The catalogue, reloaded when its file changes; a broken edit keeps the last good catalogue.</summary>
    private sealed class CatalogSource(string path, ILogger log)
    {
        /// <summary>
        /// Guards the three fields below whenever Current is read, since requests run in parallel;
        /// LoadInitial does without it because Build calls it before the server starts.
        /// </summary>
        private readonly object _gate = new();
        private PromotionCatalog _catalog = PromotionCatalog.Empty;
        private DateTime _stamp;
        private DateTime _lastCheck;

        public void LoadInitial()
        {
            // The stamp is taken before the file is read, so a write during the load leaves a
            // newer stamp behind and causes another reload.
            _stamp = File.GetLastWriteTimeUtc(path);
            _catalog = PromotionCatalog.Load(path, w => log.LogWarning("{Warning}", w));
            _lastCheck = DateTime.UtcNow;
        }

        public PromotionCatalog Current
        {
            get
            {
                lock (_gate)
                {
                    var now = DateTime.UtcNow;
                    // The file system is asked at most about once a second, however many requests
                    // arrive; an edit may go unseen for that long.
                    if ((now - _lastCheck).TotalSeconds < 1) return _catalog;
                    _lastCheck = now;
                    var stamp = File.GetLastWriteTimeUtc(path);
                    if (stamp == _stamp) return _catalog;
                    // Stored before the load is tried, so a broken edit is reported once and not
                    // retried until the file changes again.
                    _stamp = stamp;
                    try
                    {
                        _catalog = PromotionCatalog.Load(path, w => log.LogWarning("{Warning}", w));
                        log.LogInformation("Promotions reloaded ({Count} games).", _catalog.Count);
                    }
                    catch (InvalidDataException ex)
                    {
                        // _catalog is assigned only after Load returns, so it still holds the
                        // previous catalogue here. A deleted file ends here too, as its stamp
                        // differs and reading it fails.
                        log.LogError("Promotions not reloaded, keeping the previous ones: {Message}", ex.Message);
                    }
                    return _catalog;
                }
            }
        }
    }
}
