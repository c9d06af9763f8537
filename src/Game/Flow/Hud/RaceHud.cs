using System.Globalization;
using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.Vehicles;
using Tarvello.Common.Data.Runtime;

/// <summary>
/// The display's live parts beside the race screen's own texts: the speedometer, the minimap's car
/// dots, the count of cars still in the race and the message line (final lap, a change of place, a car
/// knocked out, driving the wrong way). Everything a frame shows is kept in place and every text it may
/// show is made once, when the race is bound, so a running race allocates nothing here.
/// </summary>
public sealed class RaceHud : Behaviour
{
    /// <summary>How long a change of place must hold before it is announced (cars side by side swap often).</summary>
    public const float PositionSettle = 0.6f;
    public const float PositionSeconds = 1.6f;
    public const float FinalLapSeconds = 2.5f;
    public const float KnockedOutSeconds = 3f;
    public const float PlayerKnockedOutSeconds = 4f;

    // Keeps the needle from trembling with the suspension yet follows a launch within a fraction of a second.
    private const float SpeedSmoothing = 0.12f;
    private const float MetresPerSecondToKmh = 3.6f;
    private static readonly Color DimDot = new(0.7f, 0.72f, 0.78f, 0.3f);

    private readonly RaceMessages _messages = new();
    private readonly WrongWayWatch _wrongWay = new();
    private NumberText _speedShown;
    private NumberText _countShown;
    private Text? _speedText;
    // The speedometer as the reference the number writer takes, made once: a text passed where a reference
    // is asked for makes a new one, which every frame would be an allocation.
    private TextField? _speedField;

    private PlayerData? _player;
    private VehicleController? _playerController;
    private CircuitMap? _circuit;
    private string[] _knockedOutTexts = Array.Empty<string>();
    private string[] _upTexts = Array.Empty<string>();
    private string[] _downTexts = Array.Empty<string>();
    private bool[] _knownOut = Array.Empty<bool>();
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private float _speedKmh;
    private int _lapSeen;
    private int _announcedPosition;
    private int _candidatePosition;
    private float _candidateFor;
    private string? _messageShown;
    private Vector2 _laidOutFor;
    private bool _bound;

    public RaceData? Race { get; set; }
    public InGameScreen? Screen { get; set; }
    public Text? SpeedText
    {
        get => _speedText;
        set
        {
            _speedText = value;
            _speedField = value;
        }
    }
    public Text? MessageText { get; set; }
    public Text? MessageShadow { get; set; }

    /// <summary>Holds the message and its shadow; switched off while the line is empty, so nothing keeps an empty text on screen.</summary>
    public SceneObject? MessageRoot { get; set; }
    public MinimapGraphic? Map { get; set; }
    public RectTransform? MapPanel { get; set; }
    public RectTransform? SpeedPanel { get; set; }
    public RectTransform? NitroPanel { get; set; }
    public RectTransform[] Dots { get; set; } = Array.Empty<RectTransform>();
    public Image[] DotImages { get; set; } = Array.Empty<Image>();

    /// <summary>The position panel's caption: it tells a knocked-out player so for the rest of the race.</summary>
    public Text? PositionCaption { get; set; }

    /// <summary>The root canvas, whose size the layout follows.</summary>
    public RectTransform? CanvasRect { get; set; }

    /// <summary>The speed shown, in whole km/h.</summary>
    public int ShownSpeed => (int)MathF.Round(_speedKmh);

    /// <summary>The message on the line now, or null.</summary>
    public string? CurrentMessage => _messages.Current;

    public RaceMessages Messages => _messages;

    public WrongWayWatch WrongWayWatch => _wrongWay;

    /// <summary>Cars not knocked out.</summary>
    public int CarsInRace
    {
        get
        {
            var race = Race;
            if (EngineObject.IsMissing(race)) return 0;
            int n = 0;
            var cars = race!.players;
            // A time trial marks its car dead when the clock runs out; that car is still "in" its race.
            bool elimination = race.raceType == RaceData.RaceType.Elimination;
            for (int i = 0; i < cars.Length; i++) if (cars[i] != null && !(elimination && cars[i].IsDead)) n++;
            return n;
        }
    }

    protected override void OnStart() => Bind();

    /// <summary>Finds the player's car and makes every text the race may show. Runs once.</summary>
    public void Bind()
    {
        if (_bound || EngineObject.IsMissing(Race)) return;
        _bound = true;
        var race = Race!;
        var cars = race.players;
        _player = race.PlayerIndex >= 0 && race.PlayerIndex < cars.Length ? cars[race.PlayerIndex] : null;
        if (_player == null || !_player.IsPlayer)
        {
            _player = null;
            for (int i = 0; i < cars.Length; i++) if (cars[i] != null && cars[i].IsPlayer) { _player = cars[i]; break; }
        }
        if (_player != null) _playerController = _player.Transform.Root.SceneObject.GetComponentInChildren<VehicleController>(true);
        _circuit = Map?.Map ?? CircuitMap.FromTransforms(race.Waypoints);

        _knownOut = new bool[cars.Length];
        _knockedOutTexts = new string[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            _knockedOutTexts[i] = ReferenceEquals(cars[i], _player) ? "YOU ARE KNOCKED OUT" : CarName(cars[i]) + " KNOCKED OUT";
        }
        _upTexts = new string[cars.Length + 1];
        _downTexts = new string[cars.Length + 1];
        for (int p = 1; p <= cars.Length; p++)
        {
            _upTexts[p] = "UP TO " + Ordinal(p);
            _downTexts[p] = "DOWN TO " + Ordinal(p);
        }
        if (_player != null) _lapSeen = _player.Lap;
        // The player's dot is drawn last, over the others.
        int playerIndex = Array.IndexOf(cars, _player);
        if (playerIndex >= 0 && playerIndex < Dots.Length) Dots[playerIndex].SetAsLastSibling();
    }

    /// <summary>"KESTREL" for a car named "Car 2 (Kestrel)", else the car's own name in capitals.</summary>
    public static string CarName(PlayerData? car)
    {
        if (car == null) return "A CAR";
        string name = car.Transform.Root.SceneObject.Name;
        int open = name.LastIndexOf('(');
        int close = name.LastIndexOf(')');
        if (open >= 0 && close > open + 1) name = name.Substring(open + 1, close - open - 1);
        name = name.Trim();
        return name.Length == 0 ? "A CAR" : name.ToUpperInvariant();
    }

    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is >= 11 and <= 13 ? "TH" : (n % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    protected override void OnFrame()
    {
        Arrange();
        if (!_bound) Bind();
        if (!_bound) return;
        float dt = Time.DeltaTime;
        UpdateSpeed(dt);
        UpdateDots();
        WatchEliminations();
        if (!EngineObject.IsMissing(Screen) && Screen!.PlayerCount != null) _countShown.Set(Screen.PlayerCount, CarsInRace);
        WatchLaps();
        WatchPosition(dt);
        WatchDirection(dt);
        _messages.Tick(dt);
        ShowMessage();
    }

    private void Arrange()
    {
        if (EngineObject.IsMissing(CanvasRect)) return;
        var size = CanvasRect!.Rect.Size;
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        HudLayout.Arrange(this, size);
    }

    private Vector3 PlayerVelocity(float dt)
    {
        var player = _player!;
        var position = player.Transform.Position;
        Vector3 velocity;
        var body = EngineObject.IsMissing(_playerController) ? null : _playerController!.Rigidbody;
        if (body != null) velocity = body.Velocity;
        else if (_hasLastPosition && dt > 0f) velocity = (position - _lastPosition) / dt;
        else velocity = Vector3.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        return velocity;
    }

    private Vector3 _velocity;

    private void UpdateSpeed(float dt)
    {
        if (EngineObject.IsMissing(_player)) return;
        // Paused: the needle holds still.
        if (dt <= 0f) { _speedShown.Set(_speedField, ShownSpeed); return; }
        _velocity = PlayerVelocity(dt);
        float kmh = _velocity.Length() * MetresPerSecondToKmh;
        if (!float.IsFinite(kmh)) kmh = 0f;
        float k = 1f - MathF.Exp(-dt / SpeedSmoothing);
        _speedKmh += (kmh - _speedKmh) * k;
        if (_speedKmh < 0.5f && kmh < 0.5f) _speedKmh = 0f;
        _speedShown.Set(_speedField, ShownSpeed);
    }

    private void UpdateDots()
    {
        if (EngineObject.IsMissing(Map) || Race is null) return;
        var cars = Race.players;
        var r = Map!.RectTransform!.Rect;
        var centre = r.Min + r.Size * 0.5f;
        int n = Math.Min(cars.Length, Dots.Length);
        for (int i = 0; i < n; i++)
        {
            if (cars[i] == null) continue;
            Dots[i].AnchoredPosition = Map.ToLocal(cars[i].Transform.Position) - centre;
        }
    }

    private void WatchEliminations()
    {
        var race = Race!;
        if (race.raceType != RaceData.RaceType.Elimination) return;
        var cars = race.players;
        for (int i = 0; i < cars.Length && i < _knownOut.Length; i++)
        {
            if (cars[i] == null || _knownOut[i] || !cars[i].IsDead) continue;
            _knownOut[i] = true;
            bool mine = ReferenceEquals(cars[i], _player);
            _messages.Post(_knockedOutTexts[i], mine ? UiKit.Lose : UiKit.Accent, mine ? PlayerKnockedOutSeconds : KnockedOutSeconds, RaceMessages.Kind.KnockedOut);
            if (i < DotImages.Length && !mine) DotImages[i].Color = DimDot;
            if (mine && PositionCaption != null)
            {
                PositionCaption.Value = "KNOCKED OUT";
                PositionCaption.Color = UiKit.Lose;
            }
        }
    }

    private bool Racing => Globals.raceIsOn && !Globals.playerFinished && !EngineObject.IsMissing(_player);

    private void WatchLaps()
    {
        if (EngineObject.IsMissing(_player)) return;
        int lap = _player!.Lap;
        if (lap == _lapSeen) return;
        _lapSeen = lap;
        int laps = Globals.numberOfLaps;
        if (Racing && laps >= 2 && lap == laps) _messages.Post("FINAL LAP", UiKit.Accent, FinalLapSeconds, RaceMessages.Kind.FinalLap);
    }

    private void WatchPosition(float dt)
    {
        var race = Race!;
        if (race.raceType == RaceData.RaceType.TimeTrial) return;
        int position = race.PlayerPosition;
        if (!Racing || position <= 0)
        {
            // Before the start the grid order is no news: the first place seen racing is the baseline.
            _announcedPosition = position;
            _candidatePosition = position;
            _candidateFor = 0f;
            return;
        }
        if (_announcedPosition <= 0) { _announcedPosition = position; _candidatePosition = position; }
        if (position != _candidatePosition)
        {
            _candidatePosition = position;
            _candidateFor = 0f;
        }
        _candidateFor += dt;
        if (_candidatePosition == _announcedPosition || _candidateFor < PositionSettle) return;
        bool up = _candidatePosition < _announcedPosition;
        _announcedPosition = _candidatePosition;
        if (_candidatePosition >= _upTexts.Length) return;
        _messages.Post(up ? _upTexts[_candidatePosition] : _downTexts[_candidatePosition], up ? UiKit.Win : UiKit.Muted, PositionSeconds, RaceMessages.Kind.Position);
    }

    private void WatchDirection(float dt)
    {
        if (!Racing || _circuit is null)
        {
            _wrongWay.Reset();
            _messages.WrongWay = false;
            return;
        }
        var along = _circuit.DirectionNear(_player!.Transform.Position);
        float speedAlong = along.X * _velocity.X + along.Y * _velocity.Z;
        _messages.WrongWay = _wrongWay.Update(dt, speedAlong);
    }

    private void ShowMessage()
    {
        var current = _messages.Current;
        if (ReferenceEquals(current, _messageShown) || MessageText is null) return;
        _messageShown = current;
        bool shown = current is not null;
        var root = MessageRoot ?? MessageText.SceneObject;
        if (root.ActiveSelf != shown) root.SetActive(shown);
        if (!shown) return;
        MessageText.Value = current!;
        MessageText.Color = _messages.CurrentColor;
        if (MessageShadow != null) MessageShadow.Value = current!;
    }
}
