using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Raylib.World;

/// <summary>
/// Hands the driver what has been drawn so far every few thousand triangles. A software rasteriser
/// (llvmpipe) only starts its threads on a flush, so without one the whole frame is first set up on the
/// main thread and then rasterised while the main thread waits; flushing along the way lets the two
/// overlap. On a GPU driver the flushes are left out.
/// </summary>
internal sealed unsafe class SubmitFlusher
{
    /// <summary>Triangles submitted between flushes: fewer flush too often, more overlap too little.</summary>
    public const int TrianglesPerFlush = 4000;

    private const int GlRenderer = 0x1F01;

    private static bool s_probed;
    private static delegate* unmanaged<void> s_flush;

    private int _pending;

    /// <summary>Whether flushing is in use for the current GL context (a software rasteriser was found).</summary>
    public static bool Active
    {
        get
        {
            if (!s_probed) Probe();
            return s_flush != null;
        }
    }

    /// <summary>Counts triangles just submitted and flushes once enough have gathered.</summary>
    public void Submitted(int triangles)
    {
        _pending += triangles;
        if (_pending >= TrianglesPerFlush) Flush();
    }

    /// <summary>Flushes whatever is pending (the end of a pass: the next pass's work on the main thread overlaps it).</summary>
    public void Flush()
    {
        if (_pending == 0) return;
        _pending = 0;
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        s_flush();
    }

    /// <summary>Forgets a flush state (a new window and context).</summary>
    public static void Reset()
    {
        s_probed = false;
        s_flush = null;
    }

    private static void Probe()
    {
        s_probed = true;
        // raylib loads the GL entry points itself and exports its table of them.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return;
        if (!NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var flushSlot)
            || !NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var stringSlot)) return;
        var flush = *(delegate* unmanaged<void>*)flushSlot;
        var getString = *(delegate* unmanaged<int, byte*>*)stringSlot;
        if (flush == null || getString == null) return;
        var name = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
        if (!IsSoftware(name)) return;
        s_flush = flush;
    }

    /// <summary>Whether a GL_RENDERER string names one of Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
           || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
           || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
