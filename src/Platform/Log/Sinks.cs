namespace Platform.Log;

/// <summary>Writes each line to standard output (errors to standard error).</summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly object _gate = new();
    public LogLevel Minimum { get; set; } = LogLevel.Info;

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

/// <summary>Appends each line, with a real-time stamp, to a file; flushed line by line so a crash loses nothing.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public FileSink(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _writer.Write(_watch.Elapsed.TotalSeconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.WriteLine(entry.ToString());
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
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
