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
        var shot = game.Screenshot(Path.Combine(dir, "front-end.png"));
        Assert.True(shot.Width >= 640 && shot.Height >= 360);
        // A window that opened but drew nothing (black, or one clear colour) must not pass: the front end
        // shows a lit scene behind a menu of several colours and texts.
        int colours = ImageChecks.DistinctColours(shot);
        double drawn = ImageChecks.NonBackgroundShare(shot);
        double bright = ImageChecks.ShareBrighterThan(shot, 0.25f);
        Assert.True(colours > 40, $"the front end looks blank: {colours} colours");
        Assert.True(drawn > 0.25, $"the front end is mostly one colour: {drawn:P0} differs from it");
        Assert.True(bright > 0.2, $"the front end is dark: {bright:P0} of it is brighter than a quarter");
        Assert.Equal(0, game.Quit());
        var log = game.ReadLog();
        Assert.DoesNotContain("ERROR", log);
        Assert.Contains("Quit.", log);
    }
}
