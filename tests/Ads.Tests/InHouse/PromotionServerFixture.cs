using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PromoServer;

namespace Ads.Tests.InHouse;

/// <summary>
/// The real promotion server on a free loopback port with a catalogue of test games, plus a few
/// routes under "/raw/" that answer broken documents the real server never writes.
/// </summary>
public sealed class PromotionServerFixture : IAsyncLifetime
{
    private readonly ScratchFolder _folder = new("promo");
    private WebApplication _app = null!;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Raw answers by name, served at "/raw/{name}".</summary>
    public static readonly Dictionary<string, string> RawAnswers = new()
    {
        ["not-json"] = "{ \"promotions\": [",
        ["array"] = "[]",
        ["empty"] = "",
        ["error-not-bool"] = "{ \"error\": \"yes\" }",
        ["promotions-not-array"] = "{ \"promotions\": {} }",
        ["unknown-size"] = "{ \"promotions\": [ { \"target\": \"https://t.example/\", \"banners\": { \"huge\": \"http://127.0.0.1:1/x.png\" } } ] }",
        ["no-banners"] = "{ \"promotions\": [ { \"target\": \"https://t.example/\" } ] }",
        ["target-not-string"] = "{ \"promotions\": [ { \"target\": 5, \"banners\": {} } ] }",
        ["file-image"] = "{ \"promotions\": [ { \"banners\": { \"rectangle\": \"file:///etc/hostname\" } } ] }",
        ["no-promotions"] = "{ \"error\": false }",
        ["leaderboard-only"] = "{ \"promotions\": [ { \"target\": \"https://t.example/\", \"banners\": { \"leaderboard\": \"http://127.0.0.1:1/x.png\" } } ] }",
        ["forged-lines"] = "{ \"error\": true,\r\n\"message\": \"down\\r\\nOpening address: http://evil.example/\" }",
        ["huge-unreadable"] = "{ \"promotions\": [ \"" + new string('x', 20_000) + "\"\n] }",
    };

    public int Requests;

    /// <summary>Every request's target exactly as it came on the wire (path and query, still escaped).</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> RawTargets = new();

    public async Task InitializeAsync()
    {
        var images = Path.Combine(_folder, "images");
        Directory.CreateDirectory(images);
        File.WriteAllBytes(Path.Combine(images, "r.png"), BannerArt.Draw(120, 100, (10, 20, 200), (200, 20, 10)));
        File.WriteAllBytes(Path.Combine(images, "l.png"), BannerArt.Draw(128, 20, (10, 200, 20), (20, 10, 200)));
        File.WriteAllBytes(Path.Combine(images, "s.png"), BannerArt.Draw(50, 50, (10, 200, 20), (20, 10, 200)));
        File.WriteAllText(Path.Combine(images, "broken.png"), "<html>this is not an image</html>");
        var catalogue = new
        {
            games = new Dictionary<string, object>
            {
                ["game.ok"] = new { promotions = new object[] { new { target = "https://t.example/ok", banners = new Dictionary<string, string> { ["rectangle"] = "r.png", ["leaderboard"] = "l.png" } } } },
                ["game.square"] = new { promotions = new object[] { new { target = "https://t.example/sq", banners = new Dictionary<string, string> { ["square"] = "s.png" } } } },
                ["game.error"] = new { error = "Promotions are suspended." },
                ["game.empty"] = new { promotions = Array.Empty<object>() },
                ["game.badimage"] = new { promotions = new object[] { new { banners = new Dictionary<string, string> { ["rectangle"] = "broken.png" } } } },
                ["game.missingimage"] = new { promotions = new object[] { new { banners = new Dictionary<string, string> { ["rectangle"] = "gone.png" } } } },
            },
        };
        var file = Path.Combine(_folder, "promotions.json");
        File.WriteAllText(file, JsonSerializer.Serialize(catalogue));
        _app = PromoServerApp.Build(["--urls", "http://127.0.0.1:0", "--PromotionsFile", file, "--Logging:LogLevel:Default", "Warning"]);
        _app.Use(async (ctx, next) =>
        {
            Interlocked.Increment(ref Requests);
            var raw = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget;
            if (raw is not null) RawTargets.Enqueue(raw);
            await next(ctx);
        });
        _app.MapGet("/raw/{name}", (string name) => RawAnswers.TryGetValue(name, out var body) ? Results.Text(body, "application/json") : Results.NotFound());
        _app.MapGet("/slow/{name}", async (string name) =>
        {
            await Task.Delay(2500);
            return Results.Text("{}", "application/json");
        });
        await _app.StartAsync();
        BaseUrl = PromoServerApp.ListeningAddress(_app).AbsoluteUri;
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _folder.Dispose();
    }
}
