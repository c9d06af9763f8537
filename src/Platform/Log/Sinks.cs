namespace Platform.Log;

/// <summary>Writes each line to standard output (errors to standard error).</summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly object _gate = new();
    public LogLevel Minimum { get; set; } = LogLevel.Info;

    /// <summary>Standard error, for the few notes that must reach the player when the log itself cannot be written.</summary>
#pragma warning disable RS0030
    internal static TextWriter StandardError => Console.Error;
#pragma warning restore RS0030

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        var line = entry.ToString();
        lock (_gate)
        {
            // The log's console sink is the one writer to the console; everything else logs.
#pragma warning disable RS0030
            if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
#pragma warning restore RS0030
        }
    }
}

/// <summary>
/// Appends each line, with a real-time stamp, to a file; flushed line by line so a crash loses nothing.
/// When the file can no longer be written (a full disk), the sink says so once on the console and
/// stops writing.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly TextWriter _console;
    private bool _broken;
    private bool _disposed;

    public FileSink(string path) : this(path, ConsoleSink.StandardError)
    {
    }

    /// <param name="console">Where the one note about a file that stopped taking lines goes.</param>
    public FileSink(string path, TextWriter console)
    {
        _console = console;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Whether a write failed and the sink stopped writing.</summary>
    public bool IsBroken
    {
        get { lock (_gate) return _broken; }
    }

    /// <summary>
    /// Keeps the logs of earlier runs (FILE becomes FILE.1, FILE.1 becomes FILE.2, ... up to
    /// <paramref name="keep"/>; "last-run.log" becomes "last-run.1.log"), then opens FILE and adds it to
    /// the log. When the file cannot be opened that is said once on <paramref name="console"/>
    /// (standard error by default) and null is returned: the game runs without a log file.
    /// </summary>
    public static FileSink? OpenRotating(string path, int keep, TextWriter? console = null)
    {
        console ??= ConsoleSink.StandardError;
        string? notKept = null;
        try { Rotate(path, keep); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { notKept = ex.Message; }
        try
        {
            var sink = new FileSink(path, console);
            Log.AddSink(sink);
            if (notKept is not null) Log.WarningFormat("The earlier runs' logs beside '{0}' could not be kept: {1}", path, notKept);
            return sink;
        }
        catch (Exception ex)
        {
            Report(console, $"WARN  The log file '{path}' could not be opened ({ex.Message}); this run logs to the console only.");
            return null;
        }
    }

    /// <summary>The name of the <paramref name="n"/>th older log of <paramref name="path"/>.</summary>
    public static string RotatedName(string path, int n)
    {
        var ext = Path.GetExtension(path);
        var n1 = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(ext) ? path + "." + n1 : path[..^ext.Length] + "." + n1 + ext;
    }

    private static void Rotate(string path, int keep)
    {
        if (keep < 1 || !File.Exists(path)) return;
        for (int n = keep - 1; n >= 1; n--)
        {
            var older = RotatedName(path, n);
            if (File.Exists(older)) File.Move(older, RotatedName(path, n + 1), overwrite: true);
        }
        File.Move(path, RotatedName(path, 1), overwrite: true);
    }

    private static void Report(TextWriter console, string line)
    {
        try { console.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_broken || _disposed) return;
            try
            {
                _writer.Write(_watch.Elapsed.TotalSeconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.WriteLine(entry.ToString());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _broken = true;
                Report(_console, $"WARN  The log file '{FilePath}' can no longer be written ({ex.Message}); the rest of this run logs to the console only.");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}

/// <summary>Keeps every line in memory; tests read what was logged.</summary>
public sealed class CapturingSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
        {
            foreach (var e in _entries) if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public int Count(LogLevel level)
    {
        lock (_entries)
        {
            int n = 0;
            foreach (var e in _entries) if (e.Level == level) n++;
            return n;
        }
    }
}
