using System.Numerics;
using Platform.UI;

/// <summary>The built in-race interface of a time trial.</summary>
public sealed class TimeTrialUiTests
{
    [Fact]
    public void A_time_trial_says_how_it_ended_instead_of_showing_a_finishing_place()
    {
        using var trial = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 2, allowance: 0.5f);
        InGameUiBuilder.Result? ui = null;
        trial.Host.Engine.Batch(() => ui = InGameUiBuilder.Build(trial.Race, "Test Ring"));
        trial.Host.Step(0.02f);
        Assert.True(trial.Host.StepUntil(() => ui!.Ready.IsActive && !ui.Ready.IsTransitioning, 2f, 0.02f));
        // The computer drivers' level means nothing alone against the clock: the ready screen offers no choice of it.
        Assert.Empty(ui!.Ready.SceneObject.GetComponentsInChildren<DifficultyButton>(true));
        Assert.Contains("JUST YOU AGAINST THE CLOCK", ui.Ready.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value));
        ui!.Manager.StartRace();
        Assert.True(trial.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        Assert.True(trial.Host.StepUntil(() => !ui.Cover.IsActive && !ui.Hud.IsActive, 5f, 0.05f), "the time runs out and the lose screen comes in");

        var panel = (RectTransform)ui.Lost.Transform.Find("Panel")!;
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.AnchorMin);
        var texts = ui.Lost.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToArray();
        Assert.Contains("OUT OF TIME", texts);
        Assert.DoesNotContain("FINISHED", texts);
        Assert.DoesNotContain("-", texts);
        // Nor does a win there claim a place in a field it never raced.
        var won = ui.Won.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToArray();
        Assert.Contains("BEAT THE CLOCK", won);
        Assert.DoesNotContain(won, t => t.Contains("PLACE", StringComparison.Ordinal));
        // Enter on the lose screen retries the track rather than moving on to one not yet won.
        Assert.Equal("Race Lost Screen Restart", Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!.Name);
    }
}
