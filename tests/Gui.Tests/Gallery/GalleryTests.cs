using System.Numerics;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Gallery;

namespace Gui.Tests.Gallery;

public class GalleryTests
{
    [Fact]
    public void The_gallery_menus_answer_real_pointer_input_and_its_popup_reports_the_answer()
    {
        using var host = new HeadlessHost(1280, 720);
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            host.LoadScenes(new[] { new SceneDefinition("Front", static _ => { }), GalleryScene.Definition }, 1);
            Assert.Equal(1, GalleryScene.BuildIndex);
            host.StepFrames(10);

            // Fling the horizontal menu to the left: it comes to rest on an item further on and says so.
            var centre = new Vector2(166, 720 - 236);
            host.Input.MousePosition = centre;
            host.Input.MouseButtons[0] = true;
            host.Step();
            for (int i = 1; i <= 4; i++)
            {
                host.Input.MousePosition = centre - new Vector2(40 * i, 0);
                host.Step();
            }
            host.Input.MouseButtons[0] = false;
            host.Step();
            Assert.True(host.StepUntil(() => LastSelection(log) > 2, 6f));
            host.StepSeconds(1f);
            Assert.Contains("Selected: ", SceneObject.Find("Status")!.GetComponent<Text>()!.Value);

            // Ask the question and accept it.
            Click(host, new Vector2(798, 720 - 187));
            host.StepSeconds(0.5f);
            var popup = SceneObject.Find("Question Popup")!;
            Assert.True(popup.GetComponent<CanvasGroup>()!.Alpha > 0.99f);
            Click(host, new Vector2(756, 720 - 441));
            host.StepSeconds(0.5f);
            Assert.Equal(0f, popup.GetComponent<CanvasGroup>()!.Alpha);

            // The in-game menu opens from its button and closes on a click elsewhere.
            var menu = SceneObject.Find("In-game Menu")!.GetComponent<Tarvello.Gui.Runtime.Utils.BaseInGameMenu>()!;
            var menuStatus = menu.Transform.Parent!.Find("Status")!.SceneObject.GetComponent<Text>()!;
            Click(host, new Vector2(410, 720 - 489));
            host.Step();
            Assert.True(menu.IsShowing);
            Assert.Equal("Menu open", menuStatus.Value);
            Click(host, new Vector2(640, 720 - 40));
            Assert.False(menu.IsShowing);
            Assert.Equal("Menu closed", menuStatus.Value);      // closed by itself, not by its button
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.MousePosition = at;
        host.Input.MouseButtons[0] = true;
        host.Step();
        host.Input.MouseButtons[0] = false;
        host.Step();
    }

    private static int LastSelection(CapturingSink log)
    {
        const string prefix = "Scrolling menu 'Tracks' selected item ";
        int last = -1;
        foreach (var e in log.Entries)
            if (e.Message.StartsWith(prefix, StringComparison.Ordinal)) last = int.Parse(e.Message[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
        return last;
    }
}
