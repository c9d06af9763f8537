using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// Drives the player's car with the direction flags the way a person on a keyboard does: looks at the
/// road ahead, and presses a steering key when the nose points more than a few degrees away from it,
/// letting go once the nose is about to line up (a person sees the nose swing and lets go a little
/// early). What it sees is <see cref="ReactionTime"/> old, and a press lasts at least
/// <see cref="MinPress"/>. Up is held unless the bend ahead asks for less speed, Down when well above it.
/// Counts the steering presses in each corner of <see cref="TrackCorners"/>.
/// </summary>
internal sealed class HumanKeyboardDriver : Behaviour
{
    public const float ReactionTime = 0.15f;
    public const float MinPress = 0.15f;

    /// <summary>A deviation from the road ahead that a person steers against, degrees.</summary>
    public float SteerAboveDegrees = 5f;

    /// <summary>A deviation a person lets go of the key at, degrees.</summary>
    public float ReleaseBelowDegrees = 0.5f;

    /// <summary>How far ahead of the swing of the nose a person judges, seconds.</summary>
    public float Anticipation = 0.25f;

    /// <summary>Where a person looks: this many seconds of travel ahead, at least <see cref="MinLookAhead"/> metres.</summary>
    public float LookAheadSeconds = 0.8f;
    public float MinLookAhead = 10f;

    /// <summary>The sideways acceleration the driver corners at, m/s², and how hard it slows for a bend.</summary>
    public float CornerAcceleration = 10f;
    public float BrakeDeceleration = 6f;

    private TrackLayout? _layout;
    private TrackCorners? _corners;
    private VehicleController? _controller;
    private int _sample = -1;
    private float _along;
    private float _travelled;
    private float[] _seen = Array.Empty<float>();
    private int _seenAt, _seenCount;
    private int _held;
    private float _heldFor;

    public int[] PressesPerCorner { get; private set; } = Array.Empty<int>();
    /// <summary>Whether presses are counted (off for the standing start's lap).</summary>
    public bool Counting;
    public int Presses { get; private set; }
    public float Travelled => _travelled;
    public float Progress => _sample < 0 || _layout == null ? 0f : _layout.Distance[_sample];

    public override int ExecutionOrder => 40;

    public void Drive(TrackLayout layout, TrackCorners corners, VehicleController controller)
    {
        _layout = layout;
        _corners = corners;
        _controller = controller;
        PressesPerCorner = new int[Math.Max(1, corners.Count)];
        _seen = new float[(int)MathF.Round(ReactionTime / 0.02f) + 1];
    }

    protected override void OnPhysicsStep()
    {
        var layout = _layout;
        var c = _controller;
        if (layout == null || c == null || _corners == null || !Globals.raceIsOn) return;
        float dt = Time.FixedDeltaTime;
        var t = c.Transform;
        var p = t.Position;
        float speed = c.ForwardSpeed;
        Track(layout, p);

        // What the driver sees now: the angle from the nose to a point on the road ahead.
        float ahead = MathF.Max(MinLookAhead, MathF.Max(0f, speed) * LookAheadSeconds);
        var aim = layout.PointAt(_along + ahead, out _);
        var local = t.InverseTransformPoint(aim);
        float error = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        _seen[_seenAt] = error;
        _seenAt = (_seenAt + 1) % _seen.Length;
        if (_seenCount < _seen.Length) _seenCount++;

        // It acts on what it saw a reaction time ago, and on how that was moving.
        if (_seenCount == _seen.Length)
        {
            // The oldest entry is what it acts on; the swing is judged over the reaction time before now.
            float old = _seen[_seenAt];
            float latest = _seen[(_seenAt + _seen.Length - 1) % _seen.Length];
            float judged = old + (latest - old) / ((_seen.Length - 1) * dt) * Anticipation;
            _heldFor += dt;
            int want = _held;
            if (_held == 0)
            {
                if (MathF.Abs(judged) > SteerAboveDegrees) want = MathF.Sign(judged);
            }
            else if (_heldFor >= MinPress && (MathF.Sign(judged) != _held || MathF.Abs(judged) < ReleaseBelowDegrees))
            {
                want = MathF.Abs(judged) > SteerAboveDegrees ? MathF.Sign(judged) : 0;
            }
            if (want != _held)
            {
                if (want != 0 && Counting)
                {
                    Presses++;
                    PressesPerCorner[_corners.CornerAt(layout.Distance[_sample])]++;
                }
                _held = want;
                _heldFor = 0f;
            }
        }
        UniversalInput.LeftKey = _held < 0;
        UniversalInput.RightKey = _held > 0;

        float target = c.Settings.MaxSpeed;
        for (float d = 0f; d <= 80f; d += 2f)
        {
            float k = MathF.Abs(layout.Curvature[layout.SampleAt(layout.Distance[_sample] + d)]);
            if (k < 1e-4f) continue;
            float corner = MathF.Sqrt(CornerAcceleration / k);
            target = MathF.Min(target, MathF.Sqrt(corner * corner + 2f * BrakeDeceleration * d));
        }
        UniversalInput.UpKey = speed < target - 0.5f;
        UniversalInput.DownKey = speed > target + 2f;
    }

    private void Track(TrackLayout layout, Vector3 p)
    {
        int n = layout.SampleCount;
        int from = _sample, best = _sample;
        if (from < 0)
        {
            best = 0;
            for (int i = 1; i < n; i++)
                if (Flat(layout.Centre[i], p) < Flat(layout.Centre[best], p)) best = i;
        }
        else
        {
            float bestD = float.MaxValue;
            for (int k = -6; k <= 12; k++)
            {
                int i = ((from + k) % n + n) % n;
                float d = Flat(layout.Centre[i], p);
                if (d < bestD) { bestD = d; best = i; }
            }
            float step = layout.Distance[best] - layout.Distance[from];
            if (step < -layout.Length * 0.5f) step += layout.Length;
            if (step > layout.Length * 0.5f) step -= layout.Length;
            _travelled += step;
        }
        _sample = best;
        // Between samples, so what the driver looks at moves smoothly along the road.
        _along = layout.Distance[best] + Vector3.Dot(p - layout.Centre[best], layout.Tangent[best]);
    }

    private static float Flat(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);
}

/// <summary>
/// The corners of a lap: runs of the centre line that bend one way tighter than <see cref="StraightRadius"/>.
/// Each corner owns the road from halfway along the straight before it to halfway along the one after,
/// so a correction on a straight counts against the corner it came from or leads into.
/// </summary>
internal sealed class TrackCorners
{
    public const float StraightRadius = 200f;

    private readonly List<(float start, float end, float minRadius, float turnDegrees, int sign)> _corners = new();
    private readonly float[] _ownerStart;
    private readonly float _length;

    public TrackCorners(TrackLayout layout)
    {
        _length = layout.Length;
        int n = layout.SampleCount;
        // Start on a straight so no corner wraps past the first sample.
        int first = 0;
        while (first < n && MathF.Abs(layout.Curvature[first]) > 1f / StraightRadius) first++;
        int i = 0;
        while (i < n)
        {
            int s = (first + i) % n;
            float k = layout.Curvature[s];
            if (MathF.Abs(k) <= 1f / StraightRadius) { i++; continue; }
            int sign = MathF.Sign(k);
            int j = i;
            while (j < n)
            {
                float kj = layout.Curvature[(first + j) % n];
                if (MathF.Abs(kj) <= 1f / StraightRadius || MathF.Sign(kj) != sign) break;
                j++;
            }
            Split(layout, first, i, j, sign);
            i = j;
        }
        _ownerStart = new float[_corners.Count];
        for (int c = 0; c < _corners.Count; c++)
        {
            var prev = _corners[(c + _corners.Count - 1) % _corners.Count];
            float gap = Wrap(_corners[c].start - prev.end);
            _ownerStart[c] = Wrap(prev.end + gap * 0.5f);
        }
    }

    /// <summary>
    /// One bend of samples [from, to) (counted from <paramref name="first"/>): two corners where the road
    /// opens up between them to less than half the curvature of the softer of the two apexes.
    /// </summary>
    private void Split(TrackLayout layout, int first, int from, int to, int sign)
    {
        int n = layout.SampleCount;
        float K(int i) => MathF.Abs(layout.Curvature[(first + i) % n]);
        float Turn(int a, int b)
        {
            float t = 0f;
            for (int i = a; i < b; i++) t += K(i) * TrackLayout.SampleStep;
            return t * 180f / MathF.PI;
        }
        int split = -1;
        float bestRatio = 0.5f;
        for (int m = from + 1; m < to - 1; m++)
        {
            float left = 0f, right = 0f;
            for (int i = from; i < m; i++) left = MathF.Max(left, K(i));
            for (int i = m + 1; i < to; i++) right = MathF.Max(right, K(i));
            float ratio = K(m) / MathF.Min(left, right);
            if (ratio < bestRatio && Turn(from, m) >= 10f && Turn(m, to) >= 10f) { bestRatio = ratio; split = m; }
        }
        if (split > 0)
        {
            Split(layout, first, from, split, sign);
            Split(layout, first, split, to, sign);
            return;
        }
        float turn = Turn(from, to);
        // A wiggle of a few degrees is no corner.
        if (turn < 10f) return;
        float minR = float.MaxValue;
        for (int i = from; i < to; i++) minR = MathF.Min(minR, 1f / MathF.Max(1e-6f, K(i)));
        _corners.Add((layout.Distance[(first + from) % n], layout.Distance[(first + to - 1) % n], minR, turn, sign));
    }

    public int Count => _corners.Count;

    public (float start, float end, float minRadius, float turnDegrees, int sign) this[int index] => _corners[index];

    /// <summary>The corner that owns <paramref name="distance"/> metres along the lap.</summary>
    public int CornerAt(float distance)
    {
        if (_corners.Count == 0) return 0;
        float d = Wrap(distance);
        int owner = _corners.Count - 1;
        float bestBack = float.MaxValue;
        for (int c = 0; c < _corners.Count; c++)
        {
            float back = Wrap(d - _ownerStart[c]);
            if (back < bestBack) { bestBack = back; owner = c; }
        }
        return owner;
    }

    private float Wrap(float d) => ((d % _length) + _length) % _length;
}
