namespace Platform.Animation;

/// <summary>What an animator layer is playing: the state, its length and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed)
    {
        _name = state.Name;
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        Length = length;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loop = state.Clip?.Loop ?? false;
    }

    public int ShortNameHash { get; }

    public int FullPathHash { get; }

    /// <summary>Seconds one play of the state takes, at the state's speed.</summary>
    public float Length { get; }

    /// <summary>Played share of the state: 0 at its start, 1 at its end; looping states count on (2.5 = middle of the third cycle).</summary>
    public float NormalizedTime { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>Whether the state is called <paramref name="name"/> (or "Base Layer." followed by its name).</summary>
    public bool IsName(string name)
    {
        if (_name is null || name is null) return false;
        if (name == _name) return true;
        const string prefix = AnimatorState.LayerName + ".";
        return name.Length == prefix.Length + _name.Length
            && name.StartsWith(prefix, StringComparison.Ordinal)
            && name.AsSpan(prefix.Length).SequenceEqual(_name);
    }

    public override string ToString() => _name ?? "(none)";
}
