using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using PromoServer;

namespace PromoServer.Tests;

/// <summary>Where the server's image links point, and that what a client sends cannot forge its log.</summary>
public sealed class PromoServerAddressTests
{
    private sealed class CapturingLogger : ILoggerProvider, ILogger
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Lines.Enqueue(formatter(state, exception));
        public void Dispose() { }
    }

    private static async Task<(WebApplication App, Uri Base, CapturingLogger Log)> Start(params string[] extra)
    {
        var log = new CapturingLogger();
        var app = PromoServerApp.Build(["--urls", "http://127.0.0.1:0", "--PromotionsFile", PromoServerApp.DefaultPromotionsFile, .. extra],
            b => b.Logging.AddProvider(log));
        await app.StartAsync();
        return (app, PromoServerApp.ListeningAddress(app), log);
    }

    private static async Task<List<Uri>> ImageLinks(Uri server, string? host = null)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "com.tarvello.kerblinerally"));
        if (host is not null) request.Headers.Host = host;
        using var answer = await client.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var links = new List<Uri>();
        foreach (var p in doc.RootElement.GetProperty("promotions").EnumerateArray())
            foreach (var b in p.GetProperty("banners").EnumerateObject()) links.Add(new Uri(b.Value.GetString()!));
        return links;
    }

    [Fact]
    public async Task Image_links_use_the_listening_address_whatever_host_the_request_names()
    {
        var (app, server, _) = await Start();
        await using var _app = app;
        var links = await ImageLinks(server, "evil.example:666");
        Assert.NotEmpty(links);
        Assert.All(links, l => Assert.Equal(server.Authority, l.Authority));
        await app.StopAsync();
    }

    [Fact]
    public async Task A_configured_public_address_is_used_for_image_links()
    {
        var (app, server, _) = await Start("--PublicBaseUrl", "https://promo.example/base/");
        await using var _app = app;
        var links = await ImageLinks(server, "evil.example:666");
        Assert.All(links, l => Assert.StartsWith("https://promo.example/base/images/", l.AbsoluteUri, StringComparison.Ordinal));
        await app.StopAsync();
    }

    [Fact]
    public async Task Request_paths_are_logged_escaped()
    {
        var (app, server, log) = await Start();
        await using var _app = app;
        using var client = new HttpClient();
        foreach (var path in new[] { "game%0d%0aForged%20line", "images/x%0d%0aForged.png", "images/missing%0aForged.png" })
            using (await client.GetAsync(server.AbsoluteUri + path)) { }
        await app.StopAsync();
        var lines = log.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("Forged", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain("\nForged", l, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
    }
}
