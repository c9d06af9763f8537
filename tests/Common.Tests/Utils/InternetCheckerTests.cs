/*
 * Tests InternetChecker against a local HTTP server, so that the answers of a working network and
 * of a login page can be played back at will. The constructor maps a good answer for several probe
 * paths, Install creates a checker whose probe hosts all point to that server, and Check runs one
 * request and returns its verdict. Requests finish in real time while their results are picked up
 * in engine frames, so StepUntil has to do both: wait and step. Dispose undoes the static state,
 * the registered asset and the reachability override, after each test.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.App;
using Platform.Log;
using Platform.Scene;
using Tarvello.Common.Utils.Runtime;
using TestSupport;
using Method = Tarvello.Common.Utils.Runtime.InternetChecker.CaptivePortalDetectionMethod;

namespace Common.Tests.Utils;

public sealed class InternetCheckerTests : IDisposable
{
    private readonly LoopbackHttpServer _probe = new();
    private readonly EngineScope _scope = new();
    /// <summary>
    /// The checker now registered, kept so that the next Install or Dispose can destroy it.
    /// </summary>
    private InternetChecker? _checker;

    public InternetCheckerTests()
    {
        // Fixes the reported network state, so that results do not depend on the machine the tests
        // run on.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The text the checker looks for has to begin at index 109, hence the 109 filler
        // characters.
        var ubuntu = new string('x', 109) + "Lorem ipsum dolor sit amet, consectetur.";
        _probe.Map("/generate_204", 204, "");
        _probe.Map("/blank.html", 200, "");
        _probe.Map("/library/test/success.html", 200, "<HTML><HEAD><TITLE>Success</TITLE></HEAD><BODY>Success</BODY></HTML>", "text/html");
        _probe.Map("/ncsi.txt", 200, "Microsoft NCSI");
        _probe.Map("/connectivity-check", 200, ubuntu);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs after each one. The
    /// checker is destroyed while its engine scope still exists, and the server goes last.
    /// </summary>
    public void Dispose()
    {
        if (_checker is not null) EngineObject.DestroyImmediate(_checker);
        Resources.Unregister("InternetChecker");
        Application.ReachabilityOverride = null;
        _scope.Dispose();
        _probe.Dispose();
    }

    /// <summary>Installs the checker's data asset with every probe host pointing at <paramref name="host"/>.</summary>
    private InternetChecker Install(Method method, string? host = null, string extra = "")
    {
        // The trailing slash is cut because the probe paths start with one.
        host ??= _probe.BaseUrl.TrimEnd('/');
        var json = $$"""
            { "_captivePortalDetectionMethod": "{{method}}", "_requestTimeoutSeconds": 1 {{extra}},
              "_probeHosts": { "Google204": "{{host}}", "GoogleBlank": "{{host}}", "Apple": "{{host}}", "AppleCaptivePortal": "{{host}}",
                               "AppleHttps": "{{host}}", "MicrosoftNcsi": "{{host}}", "Ubuntu": "{{host}}" } }
            """;
        // A test may install more than once; the previous checker is destroyed before its
        // replacement is registered under the same name.
        if (_checker is not null) EngineObject.DestroyImmediate(_checker);
        _checker = JsonSerializer.Deserialize<InternetChecker>(json, Resources.JsonOptions)!;
        Resources.Register("InternetChecker", _checker);
        Assert.Same(_checker, InternetChecker.Instance);
        return _checker;
    }

    /// <summary>
    /// Steps frames until the condition holds or five seconds of wall-clock time are over. The
    /// short sleep gives the server and the request time to progress; without it, thousands of
    /// frames could pass before an answer arrives.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            _scope.Step();
        }
        Assert.True(done(), "the check did not finish in time");
    }

    /// <summary>
    /// Uses the callback form of the check; the nullable verdict separates "no answer yet" from an
    /// answer of false.
    /// </summary>
    private bool Check(InternetChecker checker)
    {
        bool? verdict = null;
        checker.CheckInternet(v => verdict = v);
        StepUntil(() => verdict.HasValue);
        return verdict!.Value;
    }

    /// <summary>
    /// Columns are method, path, status, body and expected verdict. An empty body is not enough by
    /// itself: the 204 probe fails on an empty 200, and the blank page fails on an empty 511. The
    /// text probes are strict about position, so one leading space or one extra filler character
    /// fails.
    /// </summary>
    public static TheoryData<Method, string, int, string, bool> Answers => new()
    {
        { Method.Google204, "/generate_204", 204, "", true },
        { Method.Google204, "/generate_204", 200, "", false },
        { Method.Google204, "/generate_204", 200, "<html>login</html>", false },
        { Method.GoogleBlank, "/blank.html", 200, "", true },
        { Method.GoogleBlank, "/blank.html", 200, "<html>login</html>", false },
        // A login page over the checker's size limit is a failed probe, not an empty answer.
        { Method.GoogleBlank, "/blank.html", 200, "<html>" + new string('x', 70 * 1024) + "</html>", false },
        { Method.GoogleBlank, "/blank.html", 511, "", false },
        { Method.Apple, "/library/test/success.html", 200, "<HTML><HEAD><TITLE>Success</TITLE></HEAD></HTML>", true },
        { Method.Apple, "/library/test/success.html", 200, "<html><title>Hotel login</title></html>", false },
        { Method.MicrosoftNCSI, "/ncsi.txt", 200, "Microsoft NCSI", true },
        { Method.MicrosoftNCSI, "/ncsi.txt", 200, " Microsoft NCSI", false },
        { Method.Ubuntu, "/connectivity-check", 200, new string('x', 109) + "Lorem ipsum dolor sit amet", true },
        { Method.Ubuntu, "/connectivity-check", 200, new string('x', 110) + "Lorem ipsum dolor sit amet", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_probe_passes_its_right_answer_and_fails_a_portal_answer(Method method, string path, int status, string body, bool connected)
    {
        // Replaces the good answer mapped for this path in the constructor.
        _probe.Map(path, status, body, "text/html");
        var checker = Install(method);
        Assert.Equal(connected, Check(checker));
        Assert.Equal(connected, checker.IsConnectedToInternet);
        Assert.True(_scope.Log.Contains(LogLevel.Info, $"Web request created with url: {_probe.BaseUrl}{path.TrimStart('/')}"));
        Assert.True(_scope.Log.Contains(LogLevel.Info, $"Is internet available: {connected}"));
    }

    /// <summary>
    /// Calls the verdict function directly, without a request. With a status line the 204 probe
    /// goes by that; without one it falls back on the byte count, so 0 bytes pass and 12 fail. The
    /// title is accepted at index 30 but not at 500.
    /// </summary>
    [Theory]
    [InlineData("Google204 status line of a 204", Method.Google204, "HTTP/1.1 204 No Content", 0ul, "", true)]
    [InlineData("no status line, empty body", Method.Google204, null, 0ul, "", true)]
    [InlineData("no status line, a body", Method.Google204, null, 12ul, "<html></html>", false)]
    [InlineData("Apple title at 30", Method.Apple, null, 52ul, "______________________________<TITLE>Success</TITLE>", true)]
    [InlineData("Apple title at 500", Method.AppleHTTPS, null, 522ul, "", false)]
    [InlineData("Ubuntu at 108", Method.Ubuntu, null, 0ul, "", false)]
    [InlineData("no probe of its own", Method.DefaultByPlatform, null, 0ul, "", false)]
    public void Verdict_rules(string _, Method method, string? statusLine, ulong bytes, string text, bool connected)
    {
        // Attribute arguments must be constants, so the two long texts are built here in place of
        // the empty strings in the rows.
        if (method == Method.AppleHTTPS) text = new string('_', 500) + "<title>success</title>";
        if (method == Method.Ubuntu) text = new string('x', 108) + "Lorem ipsum dolor sit amet";
        var headers = new Dictionary<string, string>();
        // The status line is handed over in the header dictionary under the key "NULL".
        if (statusLine is not null) headers["NULL"] = statusLine;
        Assert.Equal(connected, InternetChecker.CheckCaptivePortalDetectionResult(method, headers, bytes, text));
    }

    [Fact]
    public void Unreachable_probe_hosts_and_slow_answers_count_as_offline()
    {
        // Nothing is expected to listen on port 1 of the local machine, so the connection fails
        // instead of giving an answer.
        var checker = Install(Method.Google204, "http://127.0.0.1:1");
        Assert.False(Check(checker));
        // The answer takes 3 s against the 1 s request timeout set by Install, so the check gives
        // up first.
        _probe.Map("/generate_204", async ctx => await Task.Delay(3000));
        Assert.False(Check(Install(Method.Google204)));
    }

    [Fact]
    public void A_probe_sent_on_to_a_file_address_is_offline()
    {
        // The redirect leaves http for a file address; the check must end as offline, whatever
        // that address holds.
        _probe.Map("/generate_204", ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers["Location"] = "file:///etc/hostname";
            return Task.CompletedTask;
        });
        Assert.False(Check(Install(Method.Google204)));
    }

    [Fact]
    public void A_check_with_a_callback_raises_no_event_and_one_without_raises_it_once()
    {
        var checker = Install(Method.Google204);
        var events = new List<bool>();
        checker.InternetConnectivityChanged += events.Add;
        Assert.True(Check(checker));
        // Extra frames give an event that should not be there the chance to show up; the same is
        // done below to catch a second one.
        _scope.Host.StepFrames(3);
        Assert.Empty(events);
        checker.CheckInternet(null);
        StepUntil(() => events.Count > 0);
        _scope.Host.StepFrames(3);
        Assert.Equal([true], events);
    }

    [Fact]
    public void The_automatic_start_picks_the_204_probe_and_runs_one_check_in_the_background()
    {
        var checker = Install(Method.DefaultByPlatform);
        // Replaces the DefaultByPlatform setting with a concrete probe and starts a check without
        // waiting for it, so the result is still false right after the call.
        InternetChecker.CreateInstanceAutomatically();
        Assert.Equal(Method.Google204, checker.DetectionMethod);
        Assert.False(checker.IsConnectedToInternet);             // the frame was not held up
        StepUntil(() => checker.IsConnectedToInternet);
        Assert.Equal(1, _probe.Hits);
    }

    [Fact]
    public void Without_a_usable_probe_address_nothing_is_sent()
    {
        var checker = Install(Method.DefaultByPlatform);
        bool called = false;
        // With no probe chosen there is no address: the callback is not called at all, not even
        // with false, and the log tells why.
        checker.CheckInternet(_ => called = true);
        _scope.Host.StepFrames(3);
        Assert.False(called);
        Assert.True(_scope.Log.Contains(LogLevel.Info, "Could not found suitable url."));
        // A host with another scheme is turned down when the address is built, so the result is
        // null and no request goes out.
        Install(Method.Ubuntu, "file:///etc");
        Assert.Null(InternetChecker.Instance!.GetCaptivePortalDetectionUrl());
        Assert.True(_scope.Log.Contains(LogLevel.Warning, "is not an http or https address"));
        Assert.Equal(0, _probe.Hits);
    }

    [Fact]
    public void Random_captive_portal_addresses_have_two_groups_of_eight_letters()
    {
        var checker = Install(Method.Apple2);
        var a = checker.GetCaptivePortalDetectionUrl()!;
        // Each call draws new letters, so asking twice gives two different addresses.
        var b = checker.GetCaptivePortalDetectionUrl()!;
        Assert.NotEqual(a, b);
        Assert.Matches(new Regex("^" + Regex.Escape(_probe.BaseUrl) + "[a-z]{8}/[a-z]{8}$"), a);
    }

    [Fact]
    public void Monitoring_without_a_network_reports_offline_every_interval_without_requests()
    {
        var checker = Install(Method.Google204, extra: ", \"_isInternetActivityMonitored\": true");
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        var events = new List<bool>();
        checker.InternetConnectivityChanged += events.Add;
        checker.StartMonitoring();
        // The first report comes from StartMonitoring itself, before any frame has run.
        Assert.Equal([false], events);
        // Stops just short of the 5 s interval and then goes just past it, so rounding in the
        // summed 0.1 s steps does not decide the outcome.
        _scope.Host.StepFrames(49, 0.1f);          // 4.9 s
        Assert.Single(events);
        _scope.Host.StepFrames(2, 0.1f);
        Assert.Equal(2, events.Count);
        // Brings the time to 15.1 s, past the marks at 10 and 15 s, which adds two reports to the
        // two already there.
        _scope.Host.StepSeconds(10f, 0.1f);
        Assert.Equal(4, events.Count);
        Assert.Equal(0, _probe.Hits);

        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Passes the mark at 20 s with the network back, which sends the first real request; its
        // answer then arrives in real time.
        _scope.Host.StepSeconds(5f, 0.1f);
        StepUntil(() => events[^1]);
        // Stops the monitoring before the hits are counted, so the single request is the one made
        // since the network came back.
        checker.IsInternetActivityMonitored = false;
        Assert.Equal(1, _probe.Hits);
    }
}
