/*
 * Runs a race's display with a countdown routine and a frame update side by side. The routine
 * starts when the fade-in ends and works on real time; OnFrame refreshes the texts and handles
 * pausing, and the seconds it counts as paused in _heldSeconds push back the routine's deadline in
 * _wake. The pause state itself lives in Globals and the time scale, and the pause and touch
 * screens are brought in line with it frame by frame. The end of the race comes from the player's
 * FinishedRace event or, in a time trial, from a frame that finds the player dead or absent.
 */
using System.Collections;
using Platform.Animation;
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Data.Runtime;

/// <summary>
/// The heads-up display of a race, and the screen that starts and ends it: once shown it counts down and
/// starts the race; while active it refreshes position, laps, times and the nitro gauge, turns pause
/// requests into pausing or resuming, and reports the end of the race through <see cref="RaceWon"/> and
/// <see cref="RaceLost"/>.
/// </summary>
public class InGameScreen : BaseScreen
{
    private const float TimeLeftWarning = 15f;
    private static readonly Color MusicOnTint = new(1f, 1f, 1f, 1f);
    private static readonly Color MusicOffTint = new(0f, 0f, 0f, 0.4f);
    private static readonly Color TimeLeftWarningColor = new(1f, 0f, 0f, 1f);

    private TextField? _currentPositionText;
    private TextField? _currentLapText;
    private TextField? _lapCountText;
    private TextField? _currentTimeText;
    private TextField? _bestTimeText;
    private TextField? _lapTimeText;
    private TextField? _playerCount;
    private Image? _musicImage;
    private SceneObject? _musicOnObject;
    private SceneObject? _musicOffObject;
    private Image? _nitroImage;
    private BaseScreen? _touchInputScreen;
    private BaseScreen? _pauseScreen;
    private SoundEffectManager? _soundEffectManager;
    private Animator? _countdownAnimator;
    private RaceData? _raceData;
    private PlayerData? _playerData;
    private PlayerNitro? _playerNitro;

    private readonly SceneEvent _raceWon = new();
    private readonly SceneEvent _raceLost = new();

    /// <summary>
    /// These are used without ever being assigned, so they have to be structs. Made readonly, Set
    /// would work on a copy and whatever it stores would be lost.
    /// </summary>
    private RaceTimeText _lapTimeShown;
    private RaceTimeText _bestTimeShown;
    private RaceTimeText _currentTimeShown;
    private NumberText _lapShown;
    private NumberText _positionShown;
    /// <summary>
    /// Goes true once and is not cleared here, so the warning colour is set a single time.
    /// </summary>
    private bool _timeWarningShown;
    /// <summary>
    /// True once the countdown has brought up the touch controls; until then neither Resume nor
    /// KeepScreensInStep may show them.
    /// </summary>
    private bool _controlsShown;
    private bool _countingDown;
    /// <summary>
    /// Real seconds spent paused since StillCounting last ran; OnFrame adds to it and StillCounting
    /// moves it into _wake.
    /// </summary>
    private float _heldSeconds;
    /// <summary>
    /// The countdown's next step as a point on the real-time clock, which a time scale of 0 does
    /// not stop.
    /// </summary>
    private double _wake;

    public TextField? CurrentPositionText { get => _currentPositionText; set => _currentPositionText = value; }
    public TextField? CurrentLapText { get => _currentLapText; set => _currentLapText = value; }
    public TextField? LapCountText { get => _lapCountText; set => _lapCountText = value; }
    public TextField? CurrentTimeText { get => _currentTimeText; set => _currentTimeText = value; }
    public TextField? BestTimeText { get => _bestTimeText; set => _bestTimeText = value; }
    public TextField? LapTimeText { get => _lapTimeText; set => _lapTimeText = value; }
    public TextField? PlayerCount { get => _playerCount; set => _playerCount = value; }
    public Image? MusicImage { get => _musicImage; set => _musicImage = value; }
    public SceneObject? MusicOnObject { get => _musicOnObject; set => _musicOnObject = value; }
    public SceneObject? MusicOffObject { get => _musicOffObject; set => _musicOffObject = value; }
    public Image? NitroImage { get => _nitroImage; set => _nitroImage = value; }
    public BaseScreen? TouchInputScreen { get => _touchInputScreen; set => _touchInputScreen = value; }
    public BaseScreen? PauseScreen { get => _pauseScreen; set => _pauseScreen = value; }

    /// <summary>Plays the countdown cue.</summary>
    public SoundEffectManager? SoundEffectManager { get => _soundEffectManager; set => _soundEffectManager = value; }

    /// <summary>The countdown display; its state "Start" plays when the countdown begins.</summary>
    public Animator? CountdownAnimator { get => _countdownAnimator; set => _countdownAnimator = value; }

    public RaceData? RaceData => _raceData;
    public PlayerData? PlayerData => _playerData;

    /// <summary>True from the display's arrival until the countdown has let the cars go.</summary>
    public bool IsCountingDown => _countingDown;

    public SceneEvent RaceWon => _raceWon;
    public SceneEvent RaceLost => _raceLost;

    /// <summary>
    /// The car count and music button are filled in before the fade, so they are already right
    /// while the display appears.
    /// </summary>
    protected override void BeginTransitionIn()
    {
        base.BeginTransitionIn();
        _playerNitro = EngineObject.FindFirstObjectByType<PlayerNitro>();
        UpdatePlayerCount();
        UpdateMusicText();
    }

    protected override void FinishTransitionIn()
    {
        base.FinishTransitionIn();
        StartRoutine(ShowCountDown());
        if (_lapCountText != null) _lapCountText!.text = Globals.numberOfLaps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // When both are still there from an earlier showing, the search is skipped, and with it a
        // second subscription of OnPlayerFinished.
        if (EngineObject.IsMissing(_raceData) || EngineObject.IsMissing(_playerData))
        {
            _raceData = EngineObject.FindFirstObjectByType<RaceData>();
            // Cleared first, so a race without a player car does not keep the previous player.
            _playerData = null;
            if (_raceData is not null)
            {
                var cars = _raceData.players;
                for (int i = 0; i < cars.Length; i++)
                {
                    if (cars[i] != null && cars[i].IsPlayer) { _playerData = cars[i]; break; }
                }
            }
            if (_playerData is null) Platform.Log.Log.Warning("The race has no player car; the display shows no times.", this);
            else _playerData.FinishedRace += OnPlayerFinished;
        }
    }

    private void OnPlayerFinished(bool won)
    {
        if (won) _raceWon.Invoke();
        else _raceLost.Invoke();
    }

    /// <summary>Shows the music button in the state of the music switch.</summary>
    public void UpdateMusicText()
    {
        bool on = Globals.musicEnabled;
        if (!EngineObject.IsMissing(_musicImage)) _musicImage!.Color = on ? MusicOnTint : MusicOffTint;
        if (!EngineObject.IsMissing(_musicOnObject)) _musicOnObject!.SetActive(on);
        if (!EngineObject.IsMissing(_musicOffObject)) _musicOffObject!.SetActive(!on);
    }

    private void UpdatePlayerCount()
    {
        if (_playerCount == null) return;
        s_cars.Clear();
        EngineObject.FindObjectsByType(s_cars);
        _playerCount!.text = s_cars.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Emptied again after counting, because a static list would otherwise keep the scene's
        // cars referenced after the scene has gone.
        s_cars.Clear();
    }

    private static readonly List<PlayerData> s_cars = new();

    /// <summary>
    /// Waits one second, plays the countdown and its cue, waits three more, then lets the cars go:
    /// four seconds in all, plus any time spent paused. The animator, sound and touch screen are
    /// optional, and the timing is the same without them.
    /// </summary>
    private IEnumerator ShowCountDown()
    {
        _countingDown = true;
        _heldSeconds = 0f;
        _wake = Time.RealtimeSinceStartupAsDouble + 1.0;
        while (StillCounting(out var wait)) yield return wait;
        if (!EngineObject.IsMissing(_countdownAnimator))
        {
            if (!_countdownAnimator!.Enabled) _countdownAnimator.Enabled = true;
            _countdownAnimator.Play("Start", 0, 0f);
            _countdownAnimator.Speed = Globals.paused() ? 0f : 1f;
        }
        if (!EngineObject.IsMissing(_soundEffectManager)) _soundEffectManager!.PlayCoundown();
        _wake = Time.RealtimeSinceStartupAsDouble + 3.0;
        while (StillCounting(out var wait)) yield return wait;
        _countingDown = false;
        if (!EngineObject.IsMissing(_touchInputScreen)) _touchInputScreen!.Show();
        // Set even if the Show above was dropped by a fading screen, since KeepScreensInStep then
        // asks again in later frames.
        _controlsShown = true;
        Time.TimeScale = 1f;
        // Without race data in the scene, the race is started through Globals alone.
        if (!EngineObject.IsMissing(_raceData)) _raceData!.StartRace();
        else Globals.startRace();
    }

    // A pause during the countdown holds it: the real time spent paused moves the countdown's next step
    // later by as much.
    private bool StillCounting(out object? wait)
    {
        // With the step due at 10.0, a pause from 9.4 to 11.9 adds 2.5 and moves it to 12.5, so
        // 0.6 seconds remain after resuming, just as before. A wait that runs out during the pause
        // ends up here again and finds the later deadline.
        _wake += _heldSeconds;
        _heldSeconds = 0f;
        wait = null;
        // A null wait brings the routine back in the next frame, so it keeps checking for as long
        // as the pause lasts.
        if (Globals.paused()) return true;
        double now = Time.RealtimeSinceStartupAsDouble;
        // The small tolerance counts a clock within a nanosecond of the deadline as having reached
        // it, instead of starting another tiny wait.
        if (now >= _wake - 1e-9) return false;
        wait = new WaitForSecondsRealtime((float)(_wake - now));
        return true;
    }

    protected override void OnFrame()
    {
        if (!IsActive) return;
        UpdateInterface();
        // Unscaled time is needed here, as the pause sets the time scale to 0 and scaled frames
        // would add nothing.
        if (_countingDown && Globals.paused()) _heldSeconds += Time.UnscaledDeltaTime;

        if ((Input.GetKeyDown(Key.Escape) || UniversalInput.PauseKey) && (Globals.raceIsOn || _countingDown) && !Globals.playerFinished)
        {
            // Cleared as the request is acted on, so one press toggles the pause once.
            UniversalInput.PauseKey = false;
            if (Globals.paused()) Resume();
            else Pause();
        }
        KeepScreensInStep();

        // In a time trial, a player who is dead or no longer among the cars loses the race. The
        // player is looked up afresh in the array, and playerFinished ends the check.
        if (!EngineObject.IsMissing(_raceData) && _raceData!.raceType == global::RaceData.RaceType.TimeTrial && !Globals.playerFinished)
        {
            PlayerData? player = null;
            var cars = _raceData.players;
            for (int i = 0; i < cars.Length; i++)
            {
                if (cars[i] != null && cars[i].IsPlayer) { player = cars[i]; break; }
            }
            if (player is null || player.IsDead) _raceLost.Invoke();
        }
    }

    private void Pause()
    {
        _touchInputScreen?.Hide();
        _pauseScreen?.Show();
        Time.TimeScale = 0f;
        Globals.pause();
        // The animation stops along with the countdown's deadline, so the numbers shown and the
        // start of the race stay together.
        if (_countingDown && !EngineObject.IsMissing(_countdownAnimator)) _countdownAnimator!.Speed = 0f;
    }

    private void Resume()
    {
        Time.TimeScale = 1f;
        _pauseScreen?.Hide();
        // During the countdown the controls are not up yet; its end brings them.
        if (_controlsShown) _touchInputScreen?.Show();
        Globals.unpause(false);
        if (!EngineObject.IsMissing(_countdownAnimator)) _countdownAnimator!.Speed = 1f;
    }

    // A screen that is fading drops a show or hide, so quick pause and resume requests could leave the
    // pause menu up over a running race (or the controls up over a paused one). The pause flag and the
    // time scale change at once with every request; the two screens follow them as soon as they are still.
    private void KeepScreensInStep()
    {
        // Before the countdown has begun, neither screen is this display's to move.
        if (!_controlsShown && !_countingDown) return;
        bool paused = Globals.paused();
        Follow(_pauseScreen, paused);
        Follow(_touchInputScreen, !paused && _controlsShown);
    }

    /// <summary>
    /// Acts only when the screen is still and in the wrong state, so calling it every frame costs
    /// no repeated Show or Hide; a fading screen is picked up in a later frame.
    /// </summary>
    private static void Follow(BaseScreen? screen, bool shown)
    {
        if (EngineObject.IsMissing(screen) || screen!.IsTransitioning) return;
        if (shown && !screen.IsActive) screen.Show();
        else if (!shown && screen.IsActive) screen.Hide();
    }

    private void UpdateInterface()
    {
        var player = EngineObject.IsMissing(_playerData) ? null : _playerData;
        var race = EngineObject.IsMissing(_raceData) ? null : _raceData;

        if (player is not null)
        {
            _lapTimeShown.Set(_lapTimeText, player.lapTime);
            _bestTimeShown.Set(_bestTimeText, player.bestLap);
        }
        // A level of 50 gives a fill of 0.5, and 100 a full bar.
        if (!EngineObject.IsMissing(_nitroImage) && !EngineObject.IsMissing(_playerNitro))
            _nitroImage!.FillAmount = _playerNitro!.NitroLevel * 0.01f;
        // Lap 0 shows as 1, and lap 4 of 3 shows as 3. The inner Max keeps the upper bound at 1 or
        // more, because Math.Clamp throws when the maximum is below the minimum.
        if (player is not null)
            _lapShown.Set(_currentLapText, Math.Clamp(player.Lap, 1, Math.Max(1, Globals.numberOfLaps)));
        if (race is not null)
            _positionShown.Set(_currentPositionText, race.PlayerPosition);

        // A time trial shows the race's own clock, which the warning treats as time left; other
        // races show the player's time.
        if (race is not null && race.raceType == global::RaceData.RaceType.TimeTrial)
        {
            _currentTimeShown.Set(_currentTimeText, race.raceTime);
            // While the text is missing the flag stays down, so the colour is still applied if the
            // text is bound later.
            if (!_timeWarningShown && race.raceTime <= TimeLeftWarning && _currentTimeText != null)
            {
                _timeWarningShown = true;
                _currentTimeText!.color = TimeLeftWarningColor;
            }
        }
        else if (player is not null)
        {
            _currentTimeShown.Set(_currentTimeText, player.raceTime);
        }
    }
}
