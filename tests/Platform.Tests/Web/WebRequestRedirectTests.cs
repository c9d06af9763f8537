using Platform.Backends.Headless;
using Platform.Web;
using TestSupport;

namespace Platform.Tests.Web;

/// <summary>Where a request may be sent on, and that no failure on the way is ever reported as a success.</summary>
public sealed class WebRequestRedirectTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private WebRequest Run(string path)
    {
        var request = WebRequest.Get(_server.BaseUrl + path);
        request.TimeoutSeconds = 2;
        request.Send();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            _host.Step();
        }
        Assert.True(request.IsDone, "the request did not complete in time");
        return request;
    }

    private void Redirect(string path, string location, int status = 302)
        => _server.Map(path, ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.Headers["Location"] = location;
            return Task.CompletedTask;
        });

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://[::1")]
    public void A_redirect_away_from_http_fails_with_its_reason(string location)
    {
        Redirect("/away", location);
        var request = Run("away");
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.NotEqual(WebRequestResult.InProgress, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains("redirect", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Redirects_to_http_are_followed_relative_or_absolute_but_not_forever()
    {
        _server.Map("/end", 200, "arrived");
        Redirect("/first", "second", 301);
        Redirect("/second", _server.BaseUrl + "end", 307);
        var followed = Run("first");
        Assert.Equal(WebRequestResult.Success, followed.Result);
        Assert.Equal("arrived", followed.Text);

        Redirect("/loop", "loop");
        var loop = Run("loop");
        Assert.Equal(WebRequestResult.ProtocolError, loop.Result);
        Assert.Contains("redirect", loop.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_redirect_without_a_location_is_a_failure()
    {
        _server.Map("/nowhere", ctx =>
        {
            ctx.Response.StatusCode = 302;
            return Task.CompletedTask;
        });
        var request = Run("nowhere");
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.NotNull(request.Error);
    }
}
