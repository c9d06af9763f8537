/*
 * Turns log calls into entries and hands each one to the registered sinks, in the order they were
 * added and on the calling thread. Sink changes happen under a lock and publish a fresh array,
 * which Write reads without taking that lock. Level methods take their text literally, while the
 * Format variants fill placeholders first.
 */
using System.Globalization;
using Platform.Scene;

namespace Platform.Log;

/// <summary>
/// The order matters: ConsoleSink drops entries whose level is below its minimum, so values must
/// rise with severity.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log: level, text (placeholders already filled) and the object it concerns.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, Exception? Exception = null)
{
    public override string ToString()
    {
        // Tags are padded to five characters so that messages line up.
        var tag = Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var ctx = Context is null ? string.Empty : $" [{Context.Name}]";
        return $"{tag} {Message}{ctx}";
    }
}

/// <summary>
/// Write can be called from several threads at once, so a sink must guard its own state.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: information, warnings and errors. Messages with placeholders {0}, {1}, ... are
/// filled in order (a bool as "True" or "False"); a message may carry the object it concerns.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = new();
    /// <summary>
    /// Replaced whole and never changed in place, so a Write already looping keeps its array; a
    /// sink just removed may still receive that entry.
    /// </summary>
    private static ILogSink[] s_snapshot = Array.Empty<ILogSink>();
    private static readonly object s_gate = new();

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate)
        {
            // A sink added twice gets every entry twice, and RemoveSink takes away one
            // registration at a time.
            s_sinks.Add(sink);
            s_snapshot = s_sinks.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks.Remove(sink);
            s_snapshot = s_sinks.ToArray();
        }
    }

    public static void ClearSinks()
    {
        lock (s_gate)
        {
            s_sinks.Clear();
            s_snapshot = Array.Empty<ILogSink>();
        }
    }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    /// <summary>
    /// The context comes first in these overloads because a params array must be last.
    /// </summary>
    public static void InfoFormat(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), context);
    public static void WarningFormat(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), context);
    public static void ErrorFormat(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), context);

    /// <summary>
    /// The text holds only the outer exception's message and stack trace; inner ones are reachable
    /// through the entry's Exception.
    /// </summary>
    public static void Exception(Exception ex, EngineObject? context = null)
        => Write(new LogEntry(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", context, ex));

    /// <summary>Fills positional placeholders. A malformed format is logged as it stands, followed by its arguments.</summary>
    public static string Format(string format, params object?[] args)
    {
        // Without arguments the text is not parsed, so braces in it stay exactly as written.
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // For example, "{0} of {1}" with only the argument 7 becomes "{0} of {1} | 7".
            return format + " | " + string.Join(", ", args);
        }
    }

    public static void Write(LogLevel level, string message, EngineObject? context) => Write(new LogEntry(level, message, context));

    public static void Write(in LogEntry entry)
    {
        var sinks = s_snapshot;
        for (int i = 0; i < sinks.Length; i++)
        {
            // An I/O failure or a disposed sink is skipped so the remaining sinks still get the
            // entry; any other exception reaches the code that logged.
            try { sinks[i].Write(entry); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }
}
