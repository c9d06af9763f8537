using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.App;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// Measures the running game for the benchmark: after a warm-up it records, frame by frame, the frame
/// time, the managed bytes allocated and the collections, with the camera and car poses drawn (so the
/// bench can replay the same view), then writes them to a file and ends the game. Also notes the time
/// from process start to the first drawn frame and the peak working set. Recording allocates nothing
/// per frame: every buffer is made up front.
/// </summary>
public sealed class FrameRecorder : EngineSystem
{
    private const int MaxCars = 8;

    private readonly int _warmup;
    private readonly int _frames;
    private readonly string _path;
    private readonly double[] _ms;
    private readonly long[] _allocated;
    private readonly int[] _collections;
    private readonly bool[] _racing;
    private readonly bool[] _post;
    private readonly Vector3[] _camPos;
    private readonly Quaternion[] _camRot;
    private readonly float[] _fov;
    private readonly Vector3[] _carPos;
    private readonly Quaternion[] _carRot;
    private readonly List<IPostProcess> _effects = new();
    private readonly StringBuilder _ui = new();
    private int _seen;
    private int _recorded;
    private long _last;
    private long _lastAllocated;
    private int _lastCollections;
    private double _firstFrameMs = -1;
    private int _gcBefore;
    private bool _done;

    public FrameRecorder(int warmup, int frames, string path)
    {
        _warmup = Math.Max(0, warmup);
        _frames = Math.Max(1, frames);
        _path = path;
        _ms = new double[_frames];
        _allocated = new long[_frames];
        _collections = new int[_frames];
        _racing = new bool[_frames];
        _post = new bool[_frames];
        _camPos = new Vector3[_frames];
        _camRot = new Quaternion[_frames];
        _fov = new float[_frames];
        _carPos = new Vector3[_frames * MaxCars];
        _carRot = new Quaternion[_frames * MaxCars];
    }

    public override int Order => int.MaxValue;

    public override void EndOfFrame()
    {
        if (_done) return;
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        if (_seen == 0)
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        _seen++;
        if (_seen > _warmup + 1)
        {
            int i = _recorded++;
            _ms[i] = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _allocated[i] = allocated - _lastAllocated;
            _collections[i] = collections - _lastCollections;
            _racing[i] = Globals.raceIsOn;
            RecordView(i);
        }
        else if (_seen == _warmup + 1)
        {
            _gcBefore = collections;
            CaptureInterface();
        }
        _last = now;
        // Read after the recording work, so none of its own cost lands in the next frame's figure.
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _lastCollections = collections;
        if (_recorded == _frames)
        {
            _done = true;
            Write(collections - _gcBefore);
            Application.Quit();
        }
    }

    private void RecordView(int i)
    {
        var camera = RenderRegistry.Current?.LiveCamera;
        if (camera is not null)
        {
            _camPos[i] = camera.Transform.Position;
            _camRot[i] = camera.Transform.Rotation;
            _fov[i] = camera.FieldOfView;
            camera.GetActivePostProcesses(_effects);
            _post[i] = _effects.Count > 0;
            _effects.Clear();
        }
        var scene = TrackSceneBuilder.Current;
        if (scene is null) return;
        var cars = scene.Cars;
        for (int c = 0; c < cars.Length && c < MaxCars; c++)
        {
            var t = cars[c].Visuals;
            if (t == null) continue;
            _carPos[i * MaxCars + c] = t.Position;
            _carRot[i * MaxCars + c] = t.Rotation;
        }
    }

    /// <summary>What the interface draws at the start of the recording: texts and their places, and the other graphics' rectangles.</summary>
    private void CaptureInterface()
    {
        _ui.Clear();
        var ui = Engine.Current?.GetSystem<UiSystem>();
        if (ui is null) return;
        var canvases = ui.SortedRootCanvases;
        var corners = new Vector3[4];
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            var v = new InterfaceCapture { Into = _ui, Corners = corners };
            CanvasWalker.Walk(c, ref v);
        }
    }

    private struct InterfaceCapture : IGraphicVisitor
    {
        public StringBuilder Into;
        public Vector3[] Corners;

        public void Visit(Graphic graphic, in GraphicDrawState state)
        {
            if (!graphic.IsActiveAndEnabled || state.Alpha * graphic.CanvasRendererColor.A <= 0.001f) return;
            var rt = graphic.RectTransform;
            if (rt is null) return;
            rt.GetWorldCorners(Corners);
            float x = Corners[0].X, y = Corners[0].Y, w = Corners[2].X - Corners[0].X, h = Corners[2].Y - Corners[0].Y;
            var col = graphic.Color;
            var inv = CultureInfo.InvariantCulture;
            if (graphic is TextGraphic text)
            {
                var glyphs = text.GetLayout().Glyphs;
                if (glyphs.Count == 0) return;
                var chars = new StringBuilder(glyphs.Count);
                for (int g = 0; g < glyphs.Count; g++) chars.Append(char.ConvertFromUtf32(glyphs[g].Codepoint));
                float scale = rt.LocalToWorldMatrix.M11;
                Into.AppendLine(string.Format(inv, "ui text {0} {1} {2} {3} {4} {5} {6} {7} {8} {9}", x, y, w, h, glyphs[0].Size * scale,
                    col.R, col.G, col.B, col.A, Convert.ToBase64String(Encoding.UTF8.GetBytes(chars.ToString()))));
            }
            else if (graphic.DrawsSomething)
            {
                Into.AppendLine(string.Format(inv, "ui rect {0} {1} {2} {3} {4} {5} {6} {7}", x, y, w, h, col.R, col.G, col.B, col.A));
            }
        }
    }

    private void Write(int collections)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(inv, "startup_ms {0:0.0}", _firstFrameMs));
        sb.AppendLine(string.Format(inv, "peak_working_set {0}", PeakWorkingSet()));
        sb.AppendLine(string.Format(inv, "collections {0}", collections));
        sb.AppendLine(string.Format(inv, "screen {0} {1}", Screen.Width, Screen.Height));
        var scene = TrackSceneBuilder.Current;
        sb.AppendLine(string.Format(inv, "cars {0}", scene is null ? 0 : Math.Min(MaxCars, scene.Cars.Length)));
        sb.Append(_ui);
        for (int i = 0; i < _recorded; i++)
        {
            sb.Append(string.Format(inv, "frame {0:0.0000} {1} {2} {3} {4} ", _ms[i], _allocated[i], _collections[i], _racing[i] ? 1 : 0, _post[i] ? 1 : 0));
            AppendPose(sb, _camPos[i], _camRot[i]);
            sb.Append(string.Format(inv, " {0}", _fov[i]));
            for (int c = 0; c < MaxCars; c++)
            {
                sb.Append(' ');
                AppendPose(sb, _carPos[i * MaxCars + c], _carRot[i * MaxCars + c]);
            }
            sb.AppendLine();
        }
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Log.ErrorFormat("Could not write the frame record '{0}': {1}", _path, ex.Message);
        }
    }

    private static void AppendPose(StringBuilder sb, Vector3 p, Quaternion q)
        => sb.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5} {6}", p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W));

    /// <summary>Peak resident memory of the process, bytes (VmHWM where the system reports it).</summary>
    public static long PeakWorkingSet()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) return kb * 1024;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }
}
