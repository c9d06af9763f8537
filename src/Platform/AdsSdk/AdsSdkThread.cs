using System.Collections.Concurrent;

namespace Platform.AdsSdk;

/// <summary>
/// The SDK's own thread: every advert event is raised here, never on the main thread, the way the
/// platform SDKs report from their side. Listeners must hand main-thread work to a dispatcher.
/// </summary>
public static class AdsSdkThread
{
    private static readonly BlockingCollection<Action> s_queue = new();
    private static readonly Thread s_thread = StartThread();
    private static int s_pending;

    public static int ManagedThreadId => s_thread.ManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_thread.ManagedThreadId;

    /// <summary>Work posted or scheduled and not yet run.</summary>
    public static int Pending => Volatile.Read(ref s_pending);

    internal static void Post(Action work)
    {
        Interlocked.Increment(ref s_pending);
        s_queue.Add(work);
    }

    /// <summary>Runs <paramref name="work"/> on the SDK thread after <paramref name="delaySeconds"/> of wall-clock time.</summary>
    internal static void PostDelayed(double delaySeconds, Action work)
    {
        if (delaySeconds <= 0)
        {
            Post(work);
            return;
        }
        Interlocked.Increment(ref s_pending);
        _ = Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ContinueWith(_ =>
        {
            s_queue.Add(work);
        }, TaskScheduler.Default);
    }

    /// <summary>Blocks until nothing is pending or the time runs out; returns whether the SDK is idle (tests).</summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        return SpinWait.SpinUntil(static () => Pending == 0, timeout);
    }

    private static Thread StartThread()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "Ads SDK" };
        t.Start();
        return t;
    }

    private static void Loop()
    {
        foreach (var work in s_queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception ex) { Log.Log.Exception(ex); }
            finally { Interlocked.Decrement(ref s_pending); }
        }
    }

    /// <summary>Raises an event with a snapshot of its handlers on the SDK thread.</summary>
    internal static void Raise<T>(EventHandler<T>? handlers, object sender, T args)
    {
        if (handlers is null) return;
        if (!IsCurrent)
        {
            Post(() => handlers(sender, args));
            return;
        }
        try { handlers(sender, args); }
        catch (Exception ex) { Log.Log.Exception(ex); }
    }
}
