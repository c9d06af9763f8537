using Platform.Scene;
using Tarvello.Common.Data.Runtime;

/// <summary>The win screen: race time and best lap; on the last track of the build the next-race button reads "Main Menu".</summary>
public class RaceWonScreen : BaseScreen
{
    private TextField? _raceTimeText;
    private TextField? _bestLapTimeText;
    private TextField? _nextRaceText;

    public TextField? RaceTimeText { get => _raceTimeText; set => _raceTimeText = value; }
    public TextField? BestLapTimeText { get => _bestLapTimeText; set => _bestLapTimeText = value; }
    public TextField? NextRaceText { get => _nextRaceText; set => _nextRaceText = value; }

    protected override void BeginTransitionIn()
    {
        AdvertManager.Instance.ShowBanner();
        if (SceneManager.GetActiveScene().BuildIndex + 1 == InGameManager.RaceSceneCount && _nextRaceText != null)
            _nextRaceText!.text = "Main Menu";
        var race = ResultTexts.Fill(_raceTimeText, _bestLapTimeText);
        // In a time trial the result screen never counts as active (it can be shown again, not hidden).
        if (race is null || race.raceType != RaceData.RaceType.TimeTrial) base.BeginTransitionIn();
    }
}
