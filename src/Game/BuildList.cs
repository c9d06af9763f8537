using Platform.Scene;

/// <summary>The scenes of the game by build index: 0 is the front end, the tracks follow, then the toolkit demo and the interface gallery.</summary>
public static class BuildList
{
    public static readonly IReadOnlyList<SceneDefinition> Scenes = new List<SceneDefinition>
    {
        new(FrontEndScene.SceneName, FrontEndScene.Build),
    }.Concat(TrackSceneBuilder.SceneDefinitions())
        .Append(Demo.ToolkitDemoScene.Definition)
        .Append(Tarvello.Gui.Gallery.GalleryScene.Definition)
        .ToList();
}
