namespace Window.Tests;

public class StartupTests
{
    [Fact]
    public void The_game_opens_a_window_draws_a_scene_and_quits_cleanly()
    {
        var dir = GameProcess.NewConfigDir();
        using var game = GameProcess.Start(dir);
        Assert.True(game.WaitForLog("Scene loaded: FrontEnd", 30), game.Output);
        game.WaitForScreen("Start Screen");
        var shot = game.Screenshot();
        Assert.True(shot.Width >= 640 && shot.Height >= 360);
        Assert.Equal(0, game.Quit());
        var log = game.ReadLog();
        Assert.DoesNotContain("ERROR", log);
        Assert.Contains("Quit.", log);
    }
}
