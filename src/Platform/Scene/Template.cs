namespace Platform.Scene;

/// <summary>
/// An object template: a named factory that builds a fresh object tree. Instantiating it names the
/// copy "Name(Clone)". Lifecycle callbacks of the new tree run only after the factory has finished,
/// so the factory can fill in every authored value first.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build) : base(name)
    {
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    internal SceneObject BuildTree() => _build();
}
