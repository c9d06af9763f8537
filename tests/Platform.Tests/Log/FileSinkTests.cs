/*
 * Checks the log file writer: how it rotates the logs of earlier runs, and what it does when the
 * file cannot be opened or written. RunWithLog plays one run of the program, and repeated calls on
 * one path build up the history. Failures go to a text writer passed in as the console, here a
 * StringWriter whose lines are counted.
 */
using Platform.Log;

namespace Platform.Tests.Logging;

public sealed class FileSinkTests : IDisposable
{
    private readonly ScratchFolder _dir = new("log-tests");

    public FileSinkTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _dir.Dispose();
    }

    private static void RunWithLog(string path, int keep, string line, TextWriter? console = null)
    {
        // OpenRotating adds the sink to the log itself, so Info reaches the file with no AddSink
        // here. The sink is removed before using disposes it, or the static log would keep a
        // closed one.
        using var sink = FileSink.OpenRotating(path, keep, console);
        Assert.NotNull(sink);
        try { Platform.Log.Log.Info(line); }
        finally { Platform.Log.Log.RemoveSink(sink!); }
    }

    [Fact]
    public void Each_run_keeps_the_earlier_runs_logs_up_to_the_limit()
    {
        var path = Path.Combine(_dir, "last-run.log");
        // With keep at 3, runs 6, 5, 4 and 3 survive, the newest without a number; runs 1 and 2
        // are dropped, which leaves four files.
        for (int run = 1; run <= 6; run++) RunWithLog(path, keep: 3, "run " + run);

        Assert.Contains("run 6", File.ReadAllText(path));
        Assert.Contains("run 5", File.ReadAllText(Path.Combine(_dir, "last-run.1.log")));
        Assert.Contains("run 4", File.ReadAllText(Path.Combine(_dir, "last-run.2.log")));
        Assert.Contains("run 3", File.ReadAllText(Path.Combine(_dir, "last-run.3.log")));
        Assert.Equal(4, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void Without_rotation_the_file_is_replaced()
    {
        var path = Path.Combine(_dir, "game.log");
        RunWithLog(path, keep: 0, "first");
        RunWithLog(path, keep: 0, "second");
        Assert.DoesNotContain("first", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_on_the_console()
    {
        // A file where the log's folder should be.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        // Nothing can be opened beneath a plain file; the caller gets null, not an exception.
        Assert.Null(FileSink.OpenRotating(Path.Combine(blocker, "last-run.log"), 4, console));
        var text = console.ToString();
        Assert.Contains("could not be opened", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_reported_once_and_logging_goes_on()
    {
        // Writing to this device always fails as a full disk does.
        Assert.True(File.Exists("/dev/full"), "this test needs the always-full device of Linux");
        var console = new StringWriter();
        using var sink = new FileSink("/dev/full", console);
        var entry = new LogEntry(LogLevel.Info, "a line", null);
        sink.Write(entry);
        // The second write meets a sink that has already failed and must add no further console
        // line.
        sink.Write(entry);
        Assert.True(sink.IsBroken);
        var text = console.ToString();
        Assert.Contains("can no longer be written", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
