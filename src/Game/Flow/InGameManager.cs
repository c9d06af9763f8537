using Platform.Scene;

/// <summary>
/// The flow of a race scene: the ready screen at start, the heads-up display once the race is started,
/// the win or lose screen at the end, swapped behind the transition cover when there is one; and the
/// commands of the race's buttons (pause, respawn, camera, music, restart, next track, main menu).
/// </summary>
public class InGameManager : Behaviour
{
    private const string MusicObjectName = MenuMusic.InstanceName;

    private ReadyScreen? _readyScreen;
    private InGameScreen? _inGameScreen;
    private RaceWonScreen? _raceWonScreen;
    private RaceLostScreen? _raceLostScreen;
    private LoadingScreen? _loadingScreen;
    private TransitionScreen? _transitionScreen;
    private PlayerRespawn? _playerRespawn;
    private PlayerSwitchCamera? _playerSwitchCamera;
    private Action? _onRaceWon;
    private Action? _onRaceLost;
    private Action? _runHeldLoading;
    private Action? _onBack;
    private bool _raceStarted;
    private bool _leaving;
    private bool _loadingHeld;

    public ReadyScreen? ReadyScreen { get => _readyScreen; set => _readyScreen = value; }
    public InGameScreen? InGameScreen { get => _inGameScreen; set => _inGameScreen = value; }
    public RaceWonScreen? RaceWonScreen { get => _raceWonScreen; set => _raceWonScreen = value; }
    public RaceLostScreen? RaceLostScreen { get => _raceLostScreen; set => _raceLostScreen = value; }
    public LoadingScreen? LoadingScreen { get => _loadingScreen; set => _loadingScreen = value; }
    public TransitionScreen? TransitionScreen { get => _transitionScreen; set => _transitionScreen = value; }

    /// <summary>The player's respawn; bound when the scene is built, else found when the race is started.</summary>
    public PlayerRespawn? PlayerRespawn { get => _playerRespawn; set => _playerRespawn = value; }

    /// <summary>The player's camera switcher; bound when the scene is built, else found when the race is started.</summary>
    public PlayerSwitchCamera? PlayerSwitchCamera { get => _playerSwitchCamera; set => _playerSwitchCamera = value; }

    private bool HasCover => !EngineObject.IsMissing(_transitionScreen);

    protected override void OnStart()
    {
        Globals.introCameraView = true;
        _readyScreen?.Show();
        _readyScreen?.Back.AddListener(_onBack ??= BackToLevels);
        if (_inGameScreen is not null)
        {
            _inGameScreen.RaceWon.AddListener(_onRaceWon ??= OnRaceWon);
            _inGameScreen.RaceLost.AddListener(_onRaceLost ??= OnRaceLost);
        }
    }

    public void StartRace()
    {
        if (_leaving || _raceStarted) return;
        _raceStarted = true;
        if (EngineObject.IsMissing(_playerRespawn)) _playerRespawn = EngineObject.FindFirstObjectByType<PlayerRespawn>();
        if (EngineObject.IsMissing(_playerSwitchCamera)) _playerSwitchCamera = EngineObject.FindFirstObjectByType<PlayerSwitchCamera>();
        Globals.introCameraView = false;
        if (_inGameScreen is null) return;
        if (HasCover) DoTransitionForScreen(_inGameScreen);
        else
        {
            _readyScreen?.Hide();
            _inGameScreen.Show();
        }
    }

    /// <summary>Asks the display to pause or resume; it acts in its next frame, while the race is on.</summary>
    public void TogglePause() => UniversalInput.PauseKey = true;

    public void Respawn()
    {
        if (!EngineObject.IsMissing(_playerRespawn)) _playerRespawn!.SpawnAtClosestWaypoint();
    }

    public void SwitchCamera()
    {
        if (!EngineObject.IsMissing(_playerSwitchCamera)) _playerSwitchCamera!.Switch();
    }

    public void ToggleMusic()
    {
        Globals.musicEnabled = !Globals.musicEnabled;
        var song = SceneObject.Find(MusicObjectName);
        var music = song?.GetComponent<Platform.Audio.AudioSource>();
        if (music is not null) music.Volume = Globals.musicEnabled ? MenuMusic.Volume : 0f;
        if (_inGameScreen is not null && _inGameScreen.IsActive) _inGameScreen.UpdateMusicText();
    }

    // An interstitial, when the interval allows one, comes before the loading screen: the next race
    // loads once the player has closed it, not behind it. Without an advert the continuation runs at once.
    public void RestartRace()
    {
        if (!AcceptLeave()) return;
        // The advert (if the interval allows one) shows over the loading; the flow does not wait for it.
        AdvertManager.Instance.ShowInterstitial(false, null);
        Globals.loadingFrontScreen = false;
        TrackSceneBuilder.PrepareAhead(Globals.level);
        ShowLoadingScreen();
    }

    public void NextTrack()
    {
        if (!AcceptLeave()) return;
        AdvertManager.Instance.ShowInterstitial(false, null);
        Globals.loadingFrontScreen = false;
        // The race scenes are the front end and the tracks; the scenes after them (the toolkit demo and
        // the gallery) are not levels. After the last track the front end (scene 0) comes next.
        int scenes = RaceSceneCount;
        Globals.level = scenes > 0 ? (Globals.level + 1) % scenes : 0;
        TrackSceneBuilder.PrepareAhead(Globals.level);
        ShowLoadingScreen();
    }

    /// <summary>The front end plus the track scenes: the scenes a race can lead to.</summary>
    public static int RaceSceneCount => Math.Min(SceneManager.SceneCountInBuildSettings, 1 + LevelCatalogue.LevelCount());

    /// <summary>The ready screen's Back: to the front end's level grid, before the race has been started.</summary>
    public void BackToLevels()
    {
        if (_raceStarted || !AcceptLeave()) return;
        Globals.loadingFrontScreen = true;
        Globals.frontEndOpensLevels = true;
        ShowLoadingScreen();
    }

    public void MainMenu()
    {
        if (!AcceptLeave()) return;
        Globals.loadingFrontScreen = true;
        ShowLoadingScreen();
        Globals.unpause(true);
    }

    private void OnRaceWon()
    {
        if (_raceWonScreen is null) return;
        if (HasCover) DoTransitionForScreen(_raceWonScreen);
        else
        {
            _inGameScreen?.Hide();
            _raceWonScreen.Show();
        }
    }

    private void OnRaceLost()
    {
        if (_raceLostScreen is null) return;
        if (HasCover) DoTransitionForScreen(_raceLostScreen);
        else
        {
            _inGameScreen?.Hide();
            _raceLostScreen.Show();
        }
    }

    private void DoTransitionForScreen(BaseScreen newScreen)
    {
        var cover = _transitionScreen!;
        cover.OnFinishTransitionIn.RemoveAllListeners();
        cover.OnBeginTransitionOut.RemoveAllListeners();
        if (_readyScreen is not null && _readyScreen.IsActive) cover.OnFinishTransitionIn.AddListener(_readyScreen.Hide);
        if (_inGameScreen is not null && _inGameScreen.IsActive) cover.OnFinishTransitionIn.AddListener(_inGameScreen.Hide);
        cover.OnFinishTransitionIn.AddListener(newScreen.Show);
        newScreen.OnFinishTransitionIn.AddListener(cover.Hide);
        cover.Show();
    }

    // The scene is left once: a second restart, next-track or menu press (an impatient double click,
    // or a press while the first still waits for the cover) would otherwise skip a track or reload twice.
    private bool AcceptLeave()
    {
        if (_leaving) return false;
        _leaving = true;
        return true;
    }

    private void ShowLoadingScreen()
    {
        if (_loadingScreen is null) return;
        if (!HasCover)
        {
            _loadingScreen.Show();
            return;
        }
        var cover = _transitionScreen!;
        if (cover.IsActive && (cover.IsLeaving || !cover.IsTransitioning))
        {
            // The cover is up or leaving after a swap and would drop a show now: run the loading once it has gone.
            if (!_loadingHeld)
            {
                _loadingHeld = true;
                cover.OnFinishTransitionOut.AddListener(_runHeldLoading ??= RunHeldLoading);
            }
            return;
        }
        cover.OnFinishTransitionIn.RemoveAllListeners();
        cover.OnBeginTransitionOut.RemoveAllListeners();
        // Under the opaque cover the loading screen's own fade would play unseen: it is there at once.
        cover.OnFinishTransitionIn.AddListener(_loadingScreen.ShowAtOnce);
        _loadingScreen.OnFinishTransitionIn.AddListener(cover.Hide);
        cover.Show();
    }

    private void RunHeldLoading()
    {
        if (!_loadingHeld) return;
        _loadingHeld = false;
        if (HasCover) _transitionScreen!.OnFinishTransitionOut.RemoveListener(_runHeldLoading!);
        ShowLoadingScreen();
    }
}
