using Platform.Loop;
using Platform.Scene;

namespace Platform.Tweening;

/// <summary>
/// Updates every live top-level tween once per frame after OnFrame: scaled time for normal tweens, real
/// time for independent ones. Registered with the engine when the first tween is made. Tweens made during
/// a frame first move in the next frame. The list is compacted in place; running tweens allocate nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private static readonly Predicate<Tween> s_gone = static t => !t.IsActive || t.IsNested;

    private readonly List<Tween> _tweens = new();
    private bool _dirty;
    private bool _updating;

    public override int Order => 110;

    /// <summary>Number of live top-level tweens (sequences count once).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive && !_tweens[i].IsNested) n++;
            return n;
        }
    }

    internal IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>The tween system of <paramref name="engine"/>, added on first use.</summary>
    public static TweenSystem For(Engine engine)
        => engine.GetSystem<TweenSystem>() ?? engine.AddSystem(new TweenSystem());

    internal void Add(Tween tween)
    {
        tween.CreatedBy(this);
        _tweens.Add(tween);
    }

    internal void MarkDirty() => _dirty = true;

    public override void Frame()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        _updating = true;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.IsNested || !t.IsPlaying) continue;
                if (t._skipFrame == frame) continue;
                if (t.TargetDestroyed)
                {
                    t.KillQuietly();
                    continue;
                }
                try
                {
                    t.Advance(t.IsIndependentUpdate ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    // A setter that throws (its target torn down) ends the tween instead of failing every frame.
                    Log.Log.Warning($"A tween was killed because updating it failed: {ex.GetType().Name}: {ex.Message}");
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        if (_updating) return;
        _tweens.RemoveAll(s_gone);
        _dirty = false;
    }

    /// <summary>Kills tweens whose target or id equals <paramref name="targetOrId"/>; returns how many.</summary>
    internal int Kill(object targetOrId, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal int ForEach(object? targetOrId, Action<Tween> action)
    {
        int count = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.IsNested) continue;
            if (targetOrId is not null && !Matches(t, targetOrId)) continue;
            action(t);
            count++;
        }
        return count;
    }

    internal static bool Matches(Tween t, object targetOrId)
        => (t.Target is not null && Equals(t.Target, targetOrId)) || (t.Id is not null && Equals(t.Id, targetOrId));

    public override void Shutdown()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].KillQuietly();
        _tweens.Clear();
    }
}
