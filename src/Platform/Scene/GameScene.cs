namespace Platform.Scene;

/// <summary>A loaded scene: its build index, name and root objects in order.</summary>
public sealed class GameScene
{
    private readonly List<SceneObject> _roots = new();

    internal GameScene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(SceneObject go) => _roots.Remove(go);

    internal int RootIndexOf(SceneObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(SceneObject go, int index)
    {
        int current = _roots.IndexOf(go);
        if (current < 0) return;
        index = Math.Clamp(index, 0, _roots.Count - 1);
        _roots.RemoveAt(current);
        _roots.Insert(index, go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
