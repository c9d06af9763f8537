using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tweening;

public abstract partial class Tween
{
    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => To(FloatPlugin.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => To(Vector2Plugin.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => To(Vector3Plugin.Instance, getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => To(ColorPlugin.Instance, getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => To(QuaternionPlugin.Instance, getter, setter, endValue, duration);

    /// <summary>Tweens any value type through its <paramref name="plugin"/>.</summary>
    public static Tweener<T> To<T>(TweenPlugin<T> plugin, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tweener<T>(plugin, getter, setter, endValue, duration);
        TweenSystem.For(Engine.Require()).Add(tween);
        return tween;
    }

    /// <summary>A tween that only waits: useful for its callbacks, or as a timer on real time.</summary>
    public static Tweener<float> DelayedCall(float duration, Action? onComplete = null)
    {
        float dummy = 0;
        var t = To(() => dummy, v => dummy = v, 1f, duration);
        t._ease = Ease.Linear;
        t._onComplete = onComplete;
        return t;
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenSystem.For(Engine.Require()).Add(s);
        return s;
    }

    /// <summary>
    /// A punch: the value swings from where it is towards <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// times a second, the swings dying out, and ends exactly where it started. <paramref name="elasticity"/> 0..1
    /// sets how far it swings past the start the other way (0 never, 1 as far as forward).
    /// </summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new PunchTweener(getter, setter, punch, duration, vibrato, elasticity);
        TweenSystem.For(Engine.Require()).Add(tween);
        return tween;
    }

    /// <summary>A scale punch of <paramref name="transform"/> (targeted at it, so it dies with it).</summary>
    public static Tweener<Vector3> PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity);
        t._target = transform;
        return t;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many were killed.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var engine = Engine.Current;
        return engine?.GetSystem<TweenSystem>()?.Kill(targetOrId, complete) ?? 0;
    }

    /// <summary>Kills every live tween.</summary>
    public static int KillAll(bool complete = false)
        => Engine.Current?.GetSystem<TweenSystem>()?.ForEach(null, complete ? s_killComplete : s_kill) ?? 0;

    public static int Pause(object targetOrId) => Each(targetOrId, s_pause);
    public static int Play(object targetOrId) => Each(targetOrId, s_play);
    public static int Complete(object targetOrId) => Each(targetOrId, s_complete);
    public static int Restart(object targetOrId) => Each(targetOrId, s_restart);
    public static int Rewind(object targetOrId) => Each(targetOrId, s_rewind);

    /// <summary>Whether a live tween has this target or id (playing ones only with <paramref name="alsoCheckIfPlaying"/>).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var system = Engine.Current?.GetSystem<TweenSystem>();
        if (system is null) return false;
        var list = system.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.IsNested || !TweenSystem.Matches(t, targetOrId)) continue;
            if (!alsoCheckIfPlaying || t.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Number of live top-level tweens.</summary>
    public static int ActiveCount => Engine.Current?.GetSystem<TweenSystem>()?.Count ?? 0;

    private static int Each(object targetOrId, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Engine.Current?.GetSystem<TweenSystem>()?.ForEach(targetOrId, action) ?? 0;
    }

    private static readonly Action<Tween> s_kill = static t => t.Kill();
    private static readonly Action<Tween> s_killComplete = static t => t.Kill(true);
    private static readonly Action<Tween> s_pause = static t => t.Pause();
    private static readonly Action<Tween> s_play = static t => t.Play();
    private static readonly Action<Tween> s_complete = static t => t.Complete();
    private static readonly Action<Tween> s_restart = static t => t.Restart();
    private static readonly Action<Tween> s_rewind = static t => t.Rewind();
}
