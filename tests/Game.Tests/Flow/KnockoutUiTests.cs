using System.Numerics;
using Platform.UI;

/// <summary>The built in-race interface when the player is out: a time trial run out, an elimination knock-out.</summary>
public sealed class KnockoutUiTests
{
    [Fact]
    public void A_time_trial_lost_on_time_says_so_instead_of_showing_a_finishing_place()
    {
        using var trial = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 2, allowance: 0.5f);
        InGameUiBuilder.Result? ui = null;
        trial.Host.Engine.Batch(() => ui = InGameUiBuilder.Build(trial.Race, "Test Ring"));
        trial.Host.Step(0.02f);
        Assert.True(trial.Host.StepUntil(() => ui!.Ready.IsActive && !ui.Ready.IsTransitioning, 2f, 0.02f));
        ui!.Manager.StartRace();
        Assert.True(trial.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        Assert.True(trial.Host.StepUntil(() => !ui.Cover.IsActive && !ui.Hud.IsActive, 5f, 0.05f), "the time runs out and the lose screen comes in");

        var panel = (RectTransform)ui.Lost.Transform.Find("Panel")!;
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.AnchorMin);
        var texts = ui.Lost.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToArray();
        Assert.Contains("OUT OF TIME", texts);
        Assert.DoesNotContain("FINISHED", texts);
        Assert.DoesNotContain("-", texts);
        // Enter on the lose screen retries the track rather than moving on to one not yet won.
        Assert.Equal("Race Lost Screen Restart", Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!.Name);
    }

    [Fact]
    public void A_player_knocked_out_of_an_elimination_race_loses_at_once_and_cannot_win_it_afterwards()
    {
        using var race = new RaceFixture(cars: 3, type: RaceData.RaceType.Elimination, playerIndex: 2);
        Globals.level = 6;
        Platform.Settings.SettingsStore.SetInt(PlayerData.MaxLevelKey, 6);
        InGameUiBuilder.Result? ui = null;
        race.Host.Engine.Batch(() => ui = InGameUiBuilder.Build(race.Race, "Test Ring"));
        race.Host.Step(0.02f);
        Assert.True(race.Host.StepUntil(() => ui!.Ready.IsActive && !ui.Ready.IsTransitioning, 2f, 0.02f));
        ui!.Manager.StartRace();
        Assert.True(race.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        var player = race.Cars[2];
        var results = new List<bool>();
        player.FinishedRace += results.Add;

        // Everyone starts lap 1; the two rivals reach lap 2 while the player is still on lap 1.
        race.Drive(race.Cars[0], -0.5f, 0.5f);
        race.Drive(race.Cars[1], -0.5f, 0.4f);
        race.Drive(player, -0.5f, 0.2f);
        race.Drive(race.Cars[0], 0.5f, 8.5f);
        race.Drive(race.Cars[1], 0.4f, 8.4f);
        Assert.True(player.IsDead);
        Assert.True(race.Host.StepUntil(() => ui.Lost.IsActive && !ui.Cover.IsActive, 5f, 0.05f), "the lose screen comes in");
        Assert.False(ui.Won.IsActive);

        // The rivals stop racing; the knocked-out player drives on over the line as often as it likes.
        race.Drive(player, 0.2f, 17.5f);
        Assert.Empty(results);
        Assert.False(ui.Won.IsActive);
        Assert.Equal(6, Platform.Settings.SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));
    }
}
