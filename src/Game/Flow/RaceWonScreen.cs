using Platform.Scene;
using Tarvello.Common.Data.Runtime;

/// <summary>The win screen: race time and best lap; on the last track of the build the next-race button reads "Main Menu".</summary>
public class RaceWonScreen : BaseScreen
{
    private TextField? _raceTimeText;
    private TextField? _bestLapTimeText;
    private TextField? _nextRaceText;
    private TextField? _recordText;

    public TextField? RaceTimeText { get => _raceTimeText; set => _raceTimeText = value; }
    public TextField? BestLapTimeText { get => _bestLapTimeText; set => _bestLapTimeText = value; }
    public TextField? NextRaceText { get => _nextRaceText; set => _nextRaceText = value; }

    /// <summary>The line that names the records the race set; empty when none fell.</summary>
    public TextField? RecordText { get => _recordText; set => _recordText = value; }

    protected override void BeginTransitionIn()
    {
        AdvertManager.Instance.ShowBanner();
        if (SceneManager.GetActiveScene().BuildIndex + 1 == InGameManager.RaceSceneCount && _nextRaceText != null)
            _nextRaceText!.text = "Main Menu";
        var race = ResultTexts.Fill(_raceTimeText, _bestLapTimeText);
        RecordKeeper.FillText(_recordText);
        // In a time trial the result screen never counts as active (it can be shown again, not hidden).
        if (race is null || race.raceType != RaceData.RaceType.TimeTrial) base.BeginTransitionIn();
    }
}
