using Tarvello.Common.Data.Runtime;

/// <summary>The lose screen: race time, best lap and, outside time trials, the finishing position (2<sup>nd</sup>).</summary>
public class RaceLostScreen : BaseScreen
{
    private TextField? _raceTimeText;
    private TextField? _bestLapTimeText;
    private TextField? _positionText;

    public TextField? RaceTimeText { get => _raceTimeText; set => _raceTimeText = value; }
    public TextField? BestLapTimeText { get => _bestLapTimeText; set => _bestLapTimeText = value; }
    public TextField? PositionText { get => _positionText; set => _positionText = value; }

    protected override void BeginTransitionIn()
    {
        AdvertManager.Instance.ShowBanner();
        var race = ResultTexts.Fill(_raceTimeText, _bestLapTimeText);
        if (race is not null && race.raceType == RaceData.RaceType.TimeTrial) return;
        if (race is not null && _positionText != null) _positionText!.text = FlowText.Position(race.PlayerPosition);
        base.BeginTransitionIn();
    }
}
