using Tarvello.Common.Data.Runtime;

/// <summary>The lose screen: race time, best lap and, outside time trials, the finishing position (2<sup>nd</sup>).</summary>
public class RaceLostScreen : BaseScreen
{
    private TextField? _raceTimeText;
    private TextField? _bestLapTimeText;
    private TextField? _positionText;
    private TextField? _recordText;

    public TextField? RaceTimeText { get => _raceTimeText; set => _raceTimeText = value; }
    public TextField? BestLapTimeText { get => _bestLapTimeText; set => _bestLapTimeText = value; }
    public TextField? PositionText { get => _positionText; set => _positionText = value; }

    /// <summary>The line that names the records the race set; empty when none fell.</summary>
    public TextField? RecordText { get => _recordText; set => _recordText = value; }

    protected override void BeginTransitionIn()
    {
        AdvertManager.Instance.ShowBanner();
        var race = ResultTexts.Fill(_raceTimeText, _bestLapTimeText);
        RecordKeeper.FillText(_recordText);
        if (race is not null && race.raceType == RaceData.RaceType.TimeTrial) return;
        if (race is not null && _positionText != null) _positionText!.text = FlowText.Position(race.PlayerPosition);
        base.BeginTransitionIn();
    }
}
