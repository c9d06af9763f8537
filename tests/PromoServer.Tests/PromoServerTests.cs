/*
 * Exercises the promotion server from outside over HTTP and from inside through its catalogue
 * parser and PNG writer. One started server is shared by the HTTP tests: the fixture builds it
 * from the sample promotions, starts it, then reads back the address it was given, and each test
 * only sends GET requests to that address. The remaining tests need no running server; they call
 * the build, parse and encode methods directly and check the result or the exception. Image checks
 * read fixed offsets in the PNG bytes, so no image library is involved.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using PromoServer;

namespace PromoServer.Tests;

/// <summary>Runs the real server with the shipped sample promotions on a free loopback port.</summary>
public sealed class SampleServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class, so
    /// tests may use it freely.
    /// </summary>
    public WebApplication App { get; private set; } = null!;
    public Uri Base { get; private set; } = null!;
    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address exists only after
        // StartAsync and must be read after it.
        App = PromoServerApp.Build(["--urls", "http://127.0.0.1:0", "--PromotionsFile", PromoServerApp.DefaultPromotionsFile]);
        await App.StartAsync();
        Base = PromoServerApp.ListeningAddress(App);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>
/// As a class fixture, one SampleServer serves all the tests here; they only read from it, so their
/// order does not matter.
/// </summary>
public sealed class PromoServerTests : IClassFixture<SampleServer>
{
    private readonly SampleServer _server;

    public PromoServerTests(SampleServer server) => _server = server;

    [Fact]
    public async Task Known_game_gets_its_promotions_with_loadable_banners_of_every_size()
    {
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(_server.Base.Host)));
        using var answer = await _server.Client.GetAsync(new Uri(_server.Base, "com.tarvello.kerblinerally"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        Assert.False(root.GetProperty("error").GetBoolean());
        var promotions = root.GetProperty("promotions");
        Assert.Equal(2, promotions.GetArrayLength());
        var first = promotions[0];
        Assert.Equal("https://tarvello.example/games/skyline-drift", first.GetProperty("target").GetString());

        var names = new List<string>();
        foreach (var banner in first.GetProperty("banners").EnumerateObject())
        {
            names.Add(banner.Name);
            // Banner values must be absolute addresses, since this constructor throws on a
            // relative one. The authority check then compares host and port, proving the address
            // was made from the port chosen at start.
            var address = new Uri(banner.Value.GetString()!);
            Assert.Equal(_server.Base.Authority, address.Authority);
            using var image = await _server.Client.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
            var png = await image.Content.ReadAsByteArrayAsync();
            // The first four bytes of the PNG signature: 0x89 followed by "PNG".
            Assert.Equal(0x89504E47u, BinaryPrimitives.ReadUInt32BigEndian(png));
            var (w, h) = BannerArt.SampleSizes[banner.Name];
            // Width sits at byte 16, after the 8-byte signature and the 4-byte length and 4-byte
            // type of the IHDR chunk; height follows at 20. Both are big-endian.
            Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        // Compares order as well as content: EnumerateObject yields the properties as they stand
        // in the answer.
        Assert.Equal(["rectangle", "square", "smallsquare", "largebanner", "leaderboard"], names);
    }

    /// <summary>
    /// A promotions value of -1 means the property must be absent, while 0 means it must be there
    /// as an empty array. A suspended game still answers 200, so a client has to look at the error
    /// flag and not only at the status.
    /// </summary>
    [Theory]
    [InlineData("com.unknown.game", 404, true, "Unknown game.", -1)]
    [InlineData("com.tarvello.suspended", 200, true, "Promotions for this game are suspended.", -1)]
    [InlineData("com.tarvello.noinventory", 200, false, "", 0)]
    public async Task Other_games_get_errors_or_empty_inventory(string game, int status, bool error, string message, int promotions)
    {
        using var answer = await _server.Client.GetAsync(new Uri(_server.Base, game));
        Assert.Equal(status, (int)answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(error, doc.RootElement.GetProperty("error").GetBoolean());
        Assert.Equal(message, doc.RootElement.GetProperty("message").GetString());
        if (promotions >= 0) Assert.Equal(promotions, doc.RootElement.GetProperty("promotions").GetArrayLength());
        else Assert.False(doc.RootElement.TryGetProperty("promotions", out _));
    }

    /// <summary>
    /// The separators are percent-encoded because Uri would fold a plain "../" away before sending,
    /// and the server would never see it.
    /// </summary>
    [Theory]
    [InlineData("images/..%2Fpromotions.json")]
    [InlineData("images/%2E%2E%2F%2E%2E%2FPromoServer.dll")]
    [InlineData("images/..%5Cpromotions.json")]
    [InlineData("images/promotions.json")]
    [InlineData("images/.hidden.png")]
    [InlineData("images/missing.png")]
    public async Task Image_names_outside_the_images_folder_are_refused(string path)
    {
        using var answer = await _server.Client.GetAsync(new Uri(_server.Base + path));
        Assert.Contains((int)answer.StatusCode, new[] { 400, 404 });
        var body = await answer.Content.ReadAsStringAsync();
        // "games" is the top key of a promotions file and "MZ" opens a Windows executable or DLL,
        // so either in the body would mean that the file itself was served.
        Assert.DoesNotContain("games", body, StringComparison.Ordinal);
        Assert.DoesNotContain("MZ", body, StringComparison.Ordinal);
    }
}

public sealed class PromotionCatalogTests
{
    [Fact]
    public async Task Without_an_address_the_server_listens_on_loopback_only()
    {
        // Built but never started, so no port is opened; only the configured address is examined.
        await using var app = PromoServerApp.Build(["--PromotionsFile", PromoServerApp.DefaultPromotionsFile]);
        Assert.Equal(PromoServerApp.DefaultUrl, app.Configuration[Microsoft.AspNetCore.Hosting.WebHostDefaults.ServerUrlsKey]);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(PromoServerApp.DefaultUrl).Host)));
    }

    [Fact]
    public void A_broken_promotions_file_stops_the_start_with_a_clear_error()
    {
        var file = Path.Combine(Path.GetTempPath(), $"promotions-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{ \"games\": 3 }");
        try
        {
            // Build itself has to throw, before any start, and the message must quote the
            // offending key. Here "games" holds a number where an object belongs.
            var ex = Assert.Throws<InvalidDataException>(() => PromoServerApp.Build(["--urls", "http://127.0.0.1:0", "--PromotionsFile", file]));
            Assert.Contains("\"games\"", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Unusable_entries_are_skipped_with_a_warning_and_the_rest_kept()
    {
        var warnings = new List<string>();
        var catalog = PromotionCatalog.Parse("""
            { "games": {
                "a": { "promotions": [
                    { "target": "javascript:alert(1)", "banners": { "rectangle": "a.png", "huge": "b.png", "square": "../x.png", "leaderboard": 3 } },
                    { "target": "https://t.example/" },
                    7 ] },
                "b": { "error": 5, "promotions": {} },
                "c": [] } }
            """, warnings.Add);
        Assert.True(catalog.TryGet("a", out var a));
        // Of the three entries only the first survives: its script target becomes null, but one
        // usable banner, "a.png", remains. The entry without banners and the bare 7 are dropped.
        var p = Assert.Single(a.Promotions);
        Assert.Null(p.Target);
        Assert.Equal([new KeyValuePair<string, string>("rectangle", "a.png")], p.Banners);
        Assert.True(catalog.TryGet("b", out var b));
        Assert.Null(b.Error);
        Assert.Empty(b.Promotions);
        Assert.False(catalog.TryGet("c", out _));
        // Nine fits one warning per fault: in "a" the target, three banners, the entry without
        // banners and the 7; in "b" the error and the promotions; and "c" itself.
        Assert.Equal(9, warnings.Count);
    }

    /// <summary>
    /// The first two are not JSON at all, the last two are valid JSON of the wrong shape.
    /// Assert.Throws accepts only the exact type, so a JsonException escaping from the parser would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{ \"games\": [] }")]
    public void A_file_that_is_no_catalogue_is_an_error(string json)
        => Assert.Throws<InvalidDataException>(() => PromotionCatalog.Parse(json, _ => { }));

    [Fact]
    public void Written_png_holds_the_header_and_the_pixels_row_by_row()
    {
        var pixels = new byte[3 * 2 * 4];
        // The 24 values run from 0 to 161 without wrapping, so all differ and any swapped byte
        // shows.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var png = PngWriter.Encode(3, 2, pixels);
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        // A PNG chunk is length, type, data: the length stands 4 bytes before "IDAT" and the zlib
        // data starts 4 after it.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, idat + 4, length), System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 3 pixels of 4 bytes, so 2 rows make 26. Pixels fill 1
        // to 12 and 14 to 25; byte 13 is the second row's filter.
        Assert.Equal(2 * (1 + 12), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(pixels[..12], rows[1..13]);
        Assert.Equal(pixels[12..], rows[14..]);
    }
}
