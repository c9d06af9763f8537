using Platform.Scene;

public class GameSettingsTests
{
    [Theory]
    [InlineData("My Game 2", "", "com.corvane.mygame2")]
    [InlineData("My Game 2", "com.example.kept", "com.example.kept")]
    [InlineData("", "", "")]
    [InlineData("  Spaced  Out ", "", "com.corvane.spacedout")]
    public void An_empty_package_name_is_made_from_the_game_name(string gameName, string packageName, string expected)
    {
        var settings = new GameSettings { GameName = gameName, PackageName = packageName };
        settings.OnValidate();
        Assert.Equal(expected, settings.PackageName);
    }

    [Fact]
    public void The_shipped_asset_lists_every_scene_of_the_build_in_order()
    {
        Resources.ClearCache();
        var settings = Resources.Load<GameSettings>("GameSettings");
        Assert.NotNull(settings);
        Assert.Equal("com.corvane.kerblinerally", settings.PackageName);
        Assert.Equal(Enumerable.Range(0, BuildList.Scenes.Count), settings.Scenes.Select(s => s.SceneIndex));
    }
}
