using System.Buffers;
using System.Text.Json;
using Platform.AdsSdk;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// Writes what the player could see, for tools that drive the real window and must wait for a state rather
/// than a guessed time: the screens shown and those moving, the selected control, where each visible
/// control is (window pixels, origin top-left) with its caption, the scene, the race's phase, the options
/// overlay and the ads SDK's adverts. The file is replaced whole (written beside it, then moved over it) and
/// only when something in it changed, looked at every few frames, so a reader never sees half a state.
/// It only reads: nothing in the game acts on it. Installed only when asked for on the command line.
/// </summary>
public sealed class TestProbe : EngineSystem
{
    /// <summary>Frames between two looks at the game; a change shows in the file within this many frames.</summary>
    public const int SampleEveryFrames = 2;

    /// <summary>Frames after which the state is written again even when nothing changed, so a reader can tell frames passing.</summary>
    public const int HeartbeatFrames = 20;

    private readonly string _path;
    private readonly string _temporary;
    private readonly ArrayBufferWriter<byte> _body = new(16 * 1024);
    private readonly ArrayBufferWriter<byte> _file = new(16 * 1024);
    private readonly Utf8JsonWriter _json;
    private readonly List<BaseScreen> _screens = new();
    private readonly List<Tarvello.Gui.Runtime.BaseScreen> _libraryScreens = new();
    private readonly List<TextGraphic> _texts = new();
    private readonly List<Tarvello.Gui.Runtime.PopupVisuals> _popups = new();
    private readonly List<BannerView> _banners = new();
    private readonly List<RaycastResult> _hits = new();
    private byte[] _last = Array.Empty<byte>();
    private int _lastLength = -1;
    private long _sequence;
    private int _frames;
    private int _writtenAt;
    private bool _failed;

    public TestProbe(string path)
    {
        _path = Path.GetFullPath(path);
        _temporary = _path + ".writing";
        _json = new Utf8JsonWriter(_body, new JsonWriterOptions { SkipValidation = true });
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    public override int Order => int.MaxValue - 1;

    public override void EndOfFrame()
    {
        if (_failed || ++_frames % SampleEveryFrames != 0) return;
        Sample();
    }

    public override void SceneLoaded(GameScene scene, LoadSceneMode mode) => Sample();

    public override void Shutdown() => _json.Dispose();

    /// <summary>Looks at the game now and replaces the file when what it would say has changed.</summary>
    public void Sample()
    {
        if (_failed) return;
        _body.ResetWrittenCount();
        _json.Reset(_body);
        WriteState();
        _json.Flush();
        var body = _body.WrittenSpan;
        if (body.Length == _lastLength && body.SequenceEqual(_last.AsSpan(0, _lastLength)) && _frames - _writtenAt < HeartbeatFrames) return;
        _writtenAt = _frames;
        if (_last.Length < body.Length) _last = new byte[body.Length * 2];
        body.CopyTo(_last);
        _lastLength = body.Length;
        Publish(body);
    }

    private void WriteState()
    {
        var j = _json;
        j.WriteStartObject();
        j.WriteNumber("width", Platform.App.Screen.Width);
        j.WriteNumber("height", Platform.App.Screen.Height);
        WriteScene(j);
        WriteScreens(j);
        WritePopups(j);
        WriteSelection(j);
        WriteControls(j);
        WriteRace(j);
        WriteVehicle(j);
        WriteOptions(j);
        WriteAdverts(j);
        j.WriteEndObject();
    }

    private static void WriteScene(Utf8JsonWriter j)
    {
        var engine = Engine.Current;
        if (engine is null || engine.LoadedScenes.Count == 0)
        {
            j.WriteNull("scene");
            j.WriteNumber("sceneIndex", -1);
            return;
        }
        var scene = SceneManager.GetActiveScene();
        j.WriteString("scene", scene.Name);
        j.WriteNumber("sceneIndex", scene.BuildIndex);
    }

    private void WriteScreens(Utf8JsonWriter j)
    {
        _screens.Clear();
        _libraryScreens.Clear();
        EngineObject.FindObjectsByType(_screens);
        EngineObject.FindObjectsByType(_libraryScreens);
        bool moving = false;
        j.WriteStartArray("screens");
        for (int i = 0; i < _screens.Count; i++)
        {
            var s = _screens[i];
            if (!s.IsActive && !s.IsTransitioning) continue;
            moving |= s.IsTransitioning;
            WriteScreen(j, s.SceneObject.Name, s.IsActive && !s.IsTransitioning, s.IsTransitioning, s.IsLeaving);
        }
        for (int i = 0; i < _libraryScreens.Count; i++)
        {
            var s = _libraryScreens[i];
            if (!s.IsActive && !s.IsTransitioning) continue;
            moving |= s.IsTransitioning;
            WriteScreen(j, s.SceneObject.Name, s.IsActive && !s.IsTransitioning, s.IsTransitioning, !s.IsActive && s.IsTransitioning);
        }
        j.WriteEndArray();
        j.WriteBoolean("transitioning", moving);
        _screens.Clear();
        _libraryScreens.Clear();
    }

    /// <summary>The interface library's popups still in the scene: showing, or on their way out until they are removed.</summary>
    private void WritePopups(Utf8JsonWriter j)
    {
        _popups.Clear();
        EngineObject.FindObjectsByType(_popups);
        j.WriteStartArray("popups");
        for (int i = 0; i < _popups.Count; i++)
        {
            var p = _popups[i];
            j.WriteStartObject();
            j.WriteString("name", p.SceneObject.Name);
            j.WriteBoolean("showing", p.IsShowing);
            j.WriteNumber("alpha", MathF.Round(CanvasGroup.GetEffectiveAlpha(p.Transform), 2));
            j.WriteEndObject();
        }
        j.WriteEndArray();
        _popups.Clear();
    }

    private static void WriteScreen(Utf8JsonWriter j, string name, bool shown, bool transitioning, bool leaving)
    {
        j.WriteStartObject();
        j.WriteString("name", name);
        j.WriteBoolean("shown", shown);
        j.WriteBoolean("transitioning", transitioning);
        j.WriteBoolean("leaving", leaving);
        j.WriteEndObject();
    }

    private void WriteSelection(Utf8JsonWriter j)
    {
        var selected = EventSystem.Current?.CurrentSelectedObject;
        if (selected is null)
        {
            j.WriteNull("selected");
            return;
        }
        j.WriteStartObject("selected");
        j.WriteString("name", selected.Name);
        WriteLabel(j, selected);
        j.WriteEndObject();
    }

    /// <summary>Every control the player could reach now: enabled, interactable, not faded out, at least partly in the window.</summary>
    private void WriteControls(Utf8JsonWriter j)
    {
        var selected = EventSystem.Current?.CurrentSelectedObject;
        float height = Platform.App.Screen.Height, width = Platform.App.Screen.Width;
        var all = Selectable.AllSelectablesArray;
        j.WriteStartArray("buttons");
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsAlive || !s.IsActiveAndEnabled || !s.IsInteractable() || s.RectTransform is not { } rt) continue;
            if (!CanvasGroup.AllowsRaycasts(s.Transform) || CanvasGroup.GetEffectiveAlpha(s.Transform) < 0.01f) continue;
            var r = RectTransformUtility.ScreenRect(rt);
            if (r.Width <= 0 || r.Height <= 0 || r.XMax <= 0 || r.YMax <= 0 || r.XMin >= width || r.YMin >= height) continue;
            j.WriteStartObject();
            j.WriteString("name", s.SceneObject.Name);
            WriteLabel(j, s.SceneObject);
            j.WriteString("kind", s.GetType().Name);
            // Screen space runs up from the bottom; windows and input tools count down from the top.
            j.WriteNumber("x", MathF.Round(r.XMin));
            j.WriteNumber("y", MathF.Round(height - r.YMax));
            j.WriteNumber("w", MathF.Round(r.Width));
            j.WriteNumber("h", MathF.Round(r.Height));
            j.WriteNumber("alpha", MathF.Round(CanvasGroup.GetEffectiveAlpha(s.Transform), 2));
            j.WriteBoolean("selected", ReferenceEquals(selected, s.SceneObject));
            j.WriteBoolean("hit", HitAtCentre(s, r));
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    /// <summary>True when a click at the control's centre would reach it: the top-most graphic there is part of it, not of something over it.</summary>
    private bool HitAtCentre(Selectable s, Platform.Rendering.Rect r)
    {
        GraphicRaycasting.RaycastAll(new System.Numerics.Vector2(r.XMin + r.Width * 0.5f, r.YMin + r.Height * 0.5f), _hits);
        bool hit = _hits.Count > 0 && _hits[0].SceneObject is { } top && top.Transform.IsChildOf(s.Transform);
        _hits.Clear();
        return hit;
    }

    /// <summary>The control's caption: a menu button's own label, else the first text under it that says anything.</summary>
    private void WriteLabel(Utf8JsonWriter j, SceneObject target)
    {
        if (target.GetComponent<MenuButton>() is { Label: { IsAlive: true } own } && !own.Characters.IsWhiteSpace())
        {
            j.WriteString("label", own.Characters.Trim());
            return;
        }
        _texts.Clear();
        target.GetComponentsInChildren(_texts);
        for (int i = 0; i < _texts.Count; i++)
        {
            var text = _texts[i].Characters;
            if (text.IsWhiteSpace()) continue;
            j.WriteString("label", text.Trim());
            _texts.Clear();
            return;
        }
        _texts.Clear();
        j.WriteString("label", ReadOnlySpan<char>.Empty);
    }

    private static void WriteRace(Utf8JsonWriter j)
    {
        var hud = EngineObject.FindFirstObjectByType<InGameScreen>();
        j.WriteStartObject("race");
        j.WriteBoolean("track", hud is not null);
        j.WriteBoolean("on", Globals.raceIsOn);
        j.WriteBoolean("paused", Globals.paused());
        j.WriteBoolean("countdown", hud is not null && hud.IsCountingDown);
        j.WriteBoolean("finished", Globals.playerFinished);
        // Whole km/h, as the display shows it: a car at rest leaves the state unchanged from frame to frame.
        var player = TrackSceneBuilder.Current?.PlayerCar;
        float speed = player is null || EngineObject.IsMissing(player.Controller) ? 0f : player.Controller.ForwardSpeed;
        j.WriteNumber("speedKmh", (int)MathF.Round(speed * 3.6f));
        j.WriteEndObject();
    }

    private static void WriteVehicle(Utf8JsonWriter j)
    {
        var screen = EngineObject.FindFirstObjectByType<VehicleSelectScreen>();
        if (screen?.CurrentEntry is not { } entry)
        {
            j.WriteNull("vehicle");
            return;
        }
        j.WriteStartObject("vehicle");
        j.WriteNumber("index", screen.Index);
        j.WriteString("name", entry.TemplateName);
        j.WriteBoolean("locked", entry.Locked);
        j.WriteEndObject();
    }

    private static void WriteOptions(Utf8JsonWriter j)
    {
        var options = OptionsScreen.Last;
        if (options is null || !options.IsAlive || !options.IsOpen)
        {
            j.WriteNull("options");
            return;
        }
        j.WriteStartObject("options");
        j.WriteString("page", options.Current == OptionsScreen.Page.General ? "General" : "Controls");
        j.WriteBoolean("capturing", options.IsCapturing);
        j.WriteEndObject();
    }

    private void WriteAdverts(Utf8JsonWriter j)
    {
        var ad = AdsOverlay.Current;
        if (ad is null) j.WriteNull("advert");
        else
        {
            j.WriteStartObject("advert");
            j.WriteString("kind", ad.KindName);
            j.WriteString("unit", ad.AdUnitId);
            j.WriteBoolean("rewardEarned", ad.RewardEarned);
            var close = AdsOverlay.CloseButtonRect;
            j.WriteStartObject("close");
            j.WriteNumber("x", MathF.Round(close.X));
            j.WriteNumber("y", MathF.Round(close.Y));
            j.WriteNumber("w", MathF.Round(close.Width));
            j.WriteNumber("h", MathF.Round(close.Height));
            j.WriteEndObject();
            j.WriteEndObject();
        }
        AdsOverlay.GetShowingBanners(_banners);
        j.WriteStartArray("banners");
        for (int i = 0; i < _banners.Count; i++)
        {
            var b = _banners[i];
            var r = b.PixelRect;
            j.WriteStartObject();
            j.WriteString("unit", b.AdUnitId);
            j.WriteNumber("x", MathF.Round(r.X));
            j.WriteNumber("y", MathF.Round(r.Y));
            j.WriteNumber("w", MathF.Round(r.Width));
            j.WriteNumber("h", MathF.Round(r.Height));
            j.WriteEndObject();
        }
        j.WriteEndArray();
        _banners.Clear();
    }

    private void Publish(ReadOnlySpan<byte> body)
    {
        // The sequence and frame numbers go in front of the state they count; the comparison above leaves them out.
        _sequence++;
        _file.ResetWrittenCount();
        Span<byte> head = stackalloc byte[64];
        "{\"seq\":"u8.CopyTo(head);
        int n = 7;
        _sequence.TryFormat(head[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        ",\"frame\":"u8.CopyTo(head[n..]);
        n += 9;
        Time.FrameCount.TryFormat(head[n..], out digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        head[n++] = (byte)',';
        _file.Write(head[..n]);
        _file.Write(body[1..]);
        _file.Write("\n"u8);
        try
        {
            using (var stream = new FileStream(_temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(_file.WrittenSpan);
            File.Move(_temporary, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    /// <summary>A probe that cannot write tells once and stops; the game goes on as it would without it.</summary>
    private void Fail(Exception ex)
    {
        _failed = true;
        Platform.Log.Log.ErrorFormat("The test probe cannot write '{0}': {1}", _path, ex.Message);
    }
}
