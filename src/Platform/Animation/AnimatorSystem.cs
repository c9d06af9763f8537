/*
 * Keeps a flat list of animators and updates each active one per frame. An animator stores its own
 * slot in SystemIndex, with a negative value meaning unregistered, so Unregister goes straight to
 * its slot without a search. Frame runs the updates and then closes the gaps that removals left.
 */
using Platform.Loop;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Ticks enabled animators once per frame after OnFrame and the frame routines, each on scaled or real time
/// by its update mode. Added to the engine when the first animator is enabled.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _dirty;

    public override int Order => 100;

    public int Count => _animators.Count;

    public static AnimatorSystem For(Engine engine)
        => engine.GetSystem<AnimatorSystem>() ?? engine.AddSystem(new AnimatorSystem());

    internal void Register(Animator animator)
    {
        if (animator.SystemIndex >= 0) return;
        animator.SystemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int i = animator.SystemIndex;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], animator)) return;
        // The slot is emptied rather than removed, so an animator can unregister during Frame
        // without shifting the ones still to be visited; Compact closes the gap after the loop.
        _animators[i] = null;
        animator.SystemIndex = -1;
        _dirty = true;
    }

    public override void Frame()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        // The count is taken up front, so an animator registered during an update gets its first
        // tick on the next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Update(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                Engine.Current?.Report(ex, a);
            }
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        // Order is kept while live entries move down: [A, null, C] becomes [A, C], C's SystemIndex
        // goes from 2 to 1, and the last slot is cut.
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.SystemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _dirty = false;
    }

    public override void Shutdown()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            if (_animators[i] is { } a) a.SystemIndex = -1;
        }
        _animators.Clear();
    }
}
