using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), which draws the window where there is no GPU
/// (virtual displays, bare machines). It reads them from the native environment when the GL context is
/// made, so they must be set before the window opens; GPU drivers ignore them.
/// </summary>
public static partial class SoftwareRenderer
{
    /// <summary>
    /// Rasteriser threads used when the environment does not choose. With the world pass handing over its
    /// work as it goes, 12 gave the best race frames on a 15-core machine (median 6.2 ms against 7.1 ms with
    /// 10 and 7.8 ms with 8, 99th percentile 11.3 ms against 11.7 and 13.3), the machine otherwise busy.
    /// </summary>
    public const int DefaultThreads = 12;

    /// <summary>Sets LP_NUM_THREADS to <paramref name="threads"/> (capped at the processor count) unless it is already set.</summary>
    public static void UseThreadsUnlessSet(int threads = DefaultThreads)
    {
        const string name = "LP_NUM_THREADS";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        var value = Math.Clamp(threads, 1, Math.Max(1, Environment.ProcessorCount)).ToString(CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable(name, value);
        // The runtime keeps its own copy of the environment; the driver reads the C library's.
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
