using System.Collections;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Web;
using TestSupport;

namespace Platform.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Steps frames (sleeping a little between them) until the request is done; bounded to 5 s.</summary>
    private void StepUntilDone(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            _host.Step();
        }
        Assert.True(request.IsDone, "the request did not complete in time");
    }

    [Fact]
    public void A_routine_waits_for_the_answer_and_the_request_completes_on_the_main_thread()
    {
        _server.Map("/hello", 200, "Grüße", "text/plain; charset=utf-8", ("X-Probe", "yes"));
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        WebRequest? seen = null;
        bool resumed = false;

        IEnumerator Routine()
        {
            var request = WebRequest.Get(_server.BaseUrl + "hello");
            request.Completed += r => completedOn = Environment.CurrentManagedThreadId;
            seen = request;
            yield return request.Send();
            resumed = true;
        }

        _host.Engine.Routines.StartUnhosted(Routine());
        Assert.False(resumed);
        StepUntilDone(seen!);
        Assert.True(resumed);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(WebRequestResult.Success, seen!.Result);
        Assert.Null(seen.Error);
        Assert.Equal(200, seen.ResponseCode);
        Assert.Equal("HTTP/1.1 200 OK", seen.ResponseHeaders["STATUS"]);
        Assert.Equal("yes", seen.ResponseHeaders["x-probe"]);
        Assert.Equal("Grüße", seen.Text);
        Assert.Equal(7ul, seen.DownloadedBytes);
    }

    [Fact]
    public void An_answer_that_arrived_is_handed_over_only_by_the_next_frame()
    {
        _server.Map("/x", 204, "");
        var request = WebRequest.Get(_server.BaseUrl + "x").Send();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_server.Hits == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Thread.Sleep(200);
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("HTTP/1.1 204 No Content", request.StatusLine);
        Assert.Equal(0ul, request.DownloadedBytes);
    }

    public static TheoryData<string, WebRequestResult, string> Failures => new()
    {
        { "missing", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "slow", WebRequestResult.ConnectionError, "Request timeout" },
        { "big", WebRequestResult.DataProcessingError, "too large" },
        { "file:///etc/hostname", WebRequestResult.ConnectionError, "Only http and https" },
        { "ftp://127.0.0.1/x", WebRequestResult.ConnectionError, "Only http and https" },
        { "http://127.0.0.1:1/", WebRequestResult.ConnectionError, "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_in_a_result_and_an_error_text(string target, WebRequestResult result, string error)
    {
        _server.Map("/missing", 404, "no such thing");
        _server.Map("/slow", async ctx => await Task.Delay(3000));
        _server.Map("/big", 200, new string('x', 5000));
        var url = target.Contains(':') ? target : _server.BaseUrl + target;
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = 1;
        request.MaxResponseBytes = 1000;
        request.Send();
        StepUntilDone(request);
        Assert.Equal(result, request.Result);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        if (target == "missing") Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void Images_are_decoded_into_textures_and_bad_or_oversized_images_fail()
    {
        var png = PngWriter.Solid(6, 4, 255, 0, 0);
        _server.Map("/ok.png", png, "image/png");
        _server.Map("/text.png", System.Text.Encoding.UTF8.GetBytes("<html>portal</html>"), "image/png");
        _server.Map("/broken.png", png[..40], "image/png");

        var ok = WebRequest.GetTexture(_server.BaseUrl + "ok.png").Send();
        var text = WebRequest.GetTexture(_server.BaseUrl + "text.png").Send();
        var broken = WebRequest.GetTexture(_server.BaseUrl + "broken.png").Send();
        var tooLarge = WebRequest.GetTexture(_server.BaseUrl + "ok.png");
        tooLarge.MaxImagePixels = 20;
        tooLarge.Send();
        foreach (var r in new[] { ok, text, broken, tooLarge }) StepUntilDone(r);

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.NotNull(ok.Texture);
        Assert.Equal((6, 4), (ok.Texture!.Width, ok.Texture.Height));
        Assert.Equal(255, ok.Texture.GetPixel(3, 2).R8);
        foreach (var r in new[] { text, broken, tooLarge })
        {
            Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
            Assert.Null(r.Texture);
        }
        Assert.Contains("too large", tooLarge.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_aborted_request_completes_with_an_abort_error()
    {
        _server.Map("/slow", async ctx => await Task.Delay(3000));
        var request = WebRequest.Get(_server.BaseUrl + "slow").Send();
        request.Abort();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }
}
