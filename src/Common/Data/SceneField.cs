namespace Tarvello.Common.Data.Runtime;

/// <summary>A scene referenced by its index in the build's scene list.</summary>
[Serializable]
public class SceneField
{
    private int _sceneIndex;

    public SceneField()
    {
    }

    public SceneField(int sceneIndex) => _sceneIndex = sceneIndex;

    public int SceneIndex => _sceneIndex;

    public static implicit operator int(SceneField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return field._sceneIndex;
    }

    /// <summary>Serialisation hook before saving; the index needs no preparation.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Serialisation hook after loading; the index needs no fixing up.</summary>
    public void OnAfterDeserialize()
    {
    }
}
