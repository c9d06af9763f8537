namespace Platform.Animation;

/// <summary>A state of a controller: a clip played at a speed, and transitions out of it, checked in order.</summary>
public sealed class AnimatorState
{
    public const string LayerName = "Base Layer";

    private readonly AnimatorController _controller;
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        _controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(LayerName + "." + name);
        Clip = clip;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Hash of "Base Layer.Name".</summary>
    public int FullPathHash { get; }

    /// <summary>The clip played; a state without one has length 0 and animates nothing.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Speed multiplier of the clip (negative plays it backwards).</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        _controller.Touch();
        return t;
    }

    public override string ToString() => Name;
}
