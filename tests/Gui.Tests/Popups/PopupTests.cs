/*
 * Checks how popups are pooled, placed under a canvas, filled with text, and closed by buttons or
 * by a timer. Tests first start a fixture or a bare host, then register a template that builds the
 * popup tree, then ask PopupManager for an instance through Get. The tests that load scenes or
 * need a world without a canvas use the bare host. An instance that is not showing counts as free,
 * so several tests depend on whether Show was called between two requests.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Runtime;

namespace Gui.Tests.Popups;

public class PopupTests
{
    /// <summary>
    /// Both the key the template is registered under and the key its pool is counted by.
    /// </summary>
    private const string Path = "Popups/Test Popup";

    /// <summary>A popup laid out with the names the popup finds its parts by; nothing is wired by hand.</summary>
    private static SceneObject BuildPopup()
    {
        RectTransform Make(string name, Transform? parent, Vector2 size)
        {
            // The RectTransform is passed in so that the object's Transform is one, which the cast
            // below relies on.
            var go = new SceneObject(name, new RectTransform());
            if (parent is not null) go.Transform.SetParent(parent, false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = size;
            return rt;
        }
        var root = Make("Test Popup", null, Vector2.Zero);
        // Anchors at the parent's corners with a zero size delta make the root fill its parent.
        // This is why the first test expects both offsets to be zero.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SceneObject.AddComponent<CanvasGroup>();
        // Created before the container, so the container is the later sibling and lies above it.
        // Clicks on the container therefore don't reach this button.
        var background = Make("Background Reject Button", root, Vector2.Zero);
        background.Stretch();
        background.SceneObject.AddComponent<Image>();
        background.SceneObject.AddComponent<Button>();
        var container = Make("Container", root, new Vector2(400, 300));
        container.SceneObject.AddComponent<Image>();
        Make("Title", Make("Header", container, new Vector2(400, 60)), new Vector2(400, 60)).SceneObject.AddComponent<Text>();
        Make("Message", Make("Body", container, new Vector2(400, 120)), new Vector2(400, 120)).SceneObject.AddComponent<Text>();
        // Accept sits 100 units right of the container's centre and Reject 100 left, both 100
        // below it. The click test computes its pointer position from these numbers.
        foreach (var (name, x) in new[] { ("Accept Button", 100f), ("Reject Button", -100f) })
        {
            var b = Make(name, container, new Vector2(150, 50));
            b.AnchoredPosition = new Vector2(x, -100);
            b.SceneObject.AddComponent<Image>();
            b.SceneObject.AddComponent<Button>();
            Make("Text", b, new Vector2(150, 50)).SceneObject.AddComponent<Text>().Value = name;
        }
        // Added last, when the named parts it looks for are already in place.
        root.SceneObject.AddComponent<PopupVisuals>();
        return root.SceneObject;
    }

    /// <summary>
    /// Hands over the builder method and not a finished object, so an instance can be built when
    /// one is needed.
    /// </summary>
    private static void RegisterTemplate() => Resources.Register(Path, new Template("Test Popup", BuildPopup));

    /// <summary>
    /// Requests a popup with defaults for what a test doesn't care about. The null-forgiving mark
    /// fits because callers register the template first; the test for an unknown path calls the
    /// manager directly.
    /// </summary>
    private static PopupVisuals Get(Component? sender = null, string? title = "Title", string? message = "Message", Action? accept = null, Action? reject = null)
        => PopupManager.GetPopupInstance(sender, Path, title, message, accept, reject)!;

    [Fact]
    public void A_free_instance_is_reused_and_a_showing_one_never_is()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        var first = Get();
        Assert.Equal("Test Popup", first.Name);
        Assert.Same(f.Root, first.Transform.Parent);
        // Being the last sibling puts the popup above the canvas's other children.
        Assert.Equal(f.Root.ChildCount - 1, first.Transform.GetSiblingIndex());
        var rt = (RectTransform)first.Transform;
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal("Title", first.TitleText!.text);
        // The request carries no button texts, so the label from the template is still there.
        Assert.Equal("Accept Button", first.AcceptButtonText!.text);

        // Showing takes the instance out of the free ones, so the next request has to build a
        // second.
        first.Show();
        var second = Get();
        Assert.NotSame(first, second);
        first.Hide();
        // Both instances are free now, and the first is handed out. The pool still counts two,
        // because showing or hiding doesn't remove an entry.
        Assert.Same(first, Get());
        Assert.Equal(2, PopupManager.PooledCount(Path));
    }

    [Fact]
    public void A_single_mode_scene_load_empties_the_pool_and_an_additive_one_does_not()
    {
        using var host = new HeadlessHost();
        RegisterTemplate();
        static void Scene(GameScene _)
        {
            var go = new SceneObject("Canvas", new RectTransform());
            go.AddComponent<Canvas>();
        }
        host.LoadScenes(new[] { new SceneDefinition("A", Scene), new SceneDefinition("B", Scene) });
        var first = Get();
        // The popup was not shown, so it is still free. Getting the same one back proves that the
        // pool survived the additive load.
        SceneManager.LoadSceneNow(1, LoadSceneMode.Additive);
        Assert.Same(first, Get());
        // With no mode given, the load replaces the open scenes and the pooled popup goes with
        // them.
        SceneManager.LoadSceneNow(1);
        host.Step();
        var after = Get();
        Assert.NotSame(first, after);
        Assert.True(after.IsAlive);
        // One entry means the old instance is no longer counted beside the new one.
        Assert.Equal(1, PopupManager.PooledCount(Path));
    }

    [Fact]
    public void Without_any_canvas_a_popup_canvas_is_made_once_and_then_found_again()
    {
        // The bare host starts without a canvas, unlike UiFixture.
        using var host = new HeadlessHost();
        RegisterTemplate();
        var first = Get();
        var canvas = first.Transform.Parent!.SceneObject;
        Assert.Equal("Popup Canvas", canvas.Name);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());
        // Showing the first popup forces the next request to build another instance and so to look
        // for a canvas again. It must find the one made before.
        first.Show();
        Assert.Same(canvas, Get().Transform.Parent!.SceneObject);
    }

    [Theory]
    [InlineData(3, 5, 1)]
    [InlineData(5, 3, 0)]
    [InlineData(4, 4, 1)]   // equal orders: the one found last
    public void The_popup_goes_to_the_overlay_canvas_drawn_on_top(int firstOrder, int secondOrder, int expected)
    {
        using var f = new UiFixture();
        RegisterTemplate();
        var canvases = new Canvas[2];
        for (int i = 0; i < 2; i++)
        {
            canvases[i] = new SceneObject("Canvas " + i, new RectTransform()).AddComponent<Canvas>();
            canvases[i].SortingOrder = i == 0 ? firstOrder : secondOrder;
        }
        // Has the highest order of all but is drawn in the world, so it must not be chosen.
        var worldCanvas = new SceneObject("World Canvas", new RectTransform()).AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        worldCanvas.SortingOrder = 99;
        Assert.Same(canvases[expected].Transform, Get().Transform.Parent);
    }

    [Fact]
    public void A_popup_for_a_sender_inside_nested_canvases_goes_under_the_outermost()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        var inner = f.Element("Inner", null, Vector2.Zero, new Vector2(300, 300));
        inner.SceneObject.AddComponent<Canvas>();
        var sender = f.Element("Sender", inner, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        // Would win by sorting order if there were no sender. The sender's own outermost canvas
        // takes precedence.
        var other = new SceneObject("Top", new RectTransform()).AddComponent<Canvas>();
        other.SortingOrder = 10;
        Assert.Same(f.Root, Get(sender).Transform.Parent);
    }

    [Fact]
    public void The_buttons_hide_the_popup_and_call_back_and_the_background_counts_as_a_reject()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        var calls = new List<string>();
        var popup = Get(accept: () => calls.Add("accept"), reject: () => calls.Add("reject"));
        popup.Show();
        f.Host.Step();
        // The container is 400 x 300 around (640, 360), so it spans x 440 to 840 and y 210 to 510.
        // This point is outside it and hits the background.
        f.Click(new Vector2(20, 20));                  // the full-screen background
        Assert.False(popup.IsShowing);
        Assert.Equal(0f, popup.CanvasGroup!.Alpha);

        // The freed instance comes back with new callbacks. The final list shows that they
        // replaced the old ones, since "accept" is missing from it.
        popup = Get(accept: () => calls.Add("accept 2"), reject: () => calls.Add("reject 2"));
        popup.Show();
        f.Host.Step();
        f.Click(new Vector2(640 + 100, 360 - 100));    // the accept button
        Assert.False(popup.IsShowing);
        Assert.Equal(new[] { "reject", "accept 2" }, calls);
    }

    [Fact]
    public void A_request_without_a_title_keeps_the_title_the_instance_showed_last()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        // The result is dropped and not shown, so the instance stays free and the next request
        // gets it again with its texts.
        Get(title: "Quit the race?", message: "Progress is lost.");
        var again = Get(title: null, message: "Really?");
        Assert.Equal("Quit the race?", again.TitleText!.text);
        Assert.Equal("Really?", again.MessageText!.text);
        // The setters return the popup, which allows the chain.
        again.SetTitle("Pause").SetMessage("Paused").SetAcceptButtonText("Resume").SetRejectButtonText("Leave");
        Assert.Equal("Resume", again.AcceptButtonText!.text);
        Assert.Equal("Leave", again.RejectButtonText!.text);
    }

    [Fact]
    public void A_delayed_hide_runs_on_real_time_and_only_for_the_showing_it_was_started_for()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        // With scaled time stopped, the delay can run out only on real time.
        Time.TimeScale = 0f;
        var popup = Get();
        popup.Show(2f);
        // 1.9 seconds is short of the delay of 2, and the further 0.2 brings the total to 2.1.
        f.Host.StepSeconds(1.9f);
        Assert.True(popup.IsShowing);
        f.Host.StepSeconds(0.2f);
        Assert.False(popup.IsShowing);

        popup.Show(1f);
        f.Host.StepSeconds(0.5f);
        popup.Hide();
        var reused = Get();
        Assert.Same(popup, reused);
        // Shown again at 0.5 seconds, with no delay of its own. The earlier hide was due at 1
        // second and the step below runs to 1.5, so a timer left over from the first showing would
        // have closed it.
        reused.Show();
        f.Host.StepSeconds(1f);
        Assert.True(reused.IsShowing);
    }

    [Fact]
    public void An_instance_destroyed_outside_a_scene_load_is_never_handed_out_again()
    {
        using var f = new UiFixture();
        RegisterTemplate();
        var first = Get();
        EngineObject.DestroyImmediate(first.SceneObject);
        var next = Get();
        Assert.True(next.IsAlive);
        Assert.NotSame(first, next);
        // The dead entry has been dropped, leaving the new instance as the only one counted.
        Assert.Equal(1, PopupManager.PooledCount(Path));
    }

    [Fact]
    public void A_path_without_a_popup_template_gives_no_popup()
    {
        using var f = new UiFixture();
        // An unknown path gives null and a log entry naming the path, not an exception.
        Assert.Null(PopupManager.GetPopupInstance(null, "Popups/Nothing Here", "t", "m", null, null));
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("Popups/Nothing Here", StringComparison.Ordinal));
    }
}
