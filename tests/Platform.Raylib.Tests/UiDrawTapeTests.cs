using System.Numerics;
using System.Text;
using Platform.Raylib.Ui;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Tests;

/// <summary>
/// A frame of the interface recorded as it went to raylib, written out, read back and replayed through
/// raylib alone, must give the picture the interface pass drew: translucent panels, clipped content and
/// text from the pass's own atlases.
/// </summary>
public sealed class UiDrawTapeTests
{
    private sealed class ReplayPass : IRenderPass
    {
        public UiDrawTape? Tape;
        public Raylib_cs.Shader Sdf;
        public int Order => 100;
        public void Render() => Tape?.Replay(Sdf);
    }

    private static RectTransform Element(Transform parent, Vector2 position, Vector2 size)
    {
        var go = new SceneObject("Element", new RectTransform());
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Texture2D Shot(RaylibHost host, string path)
    {
        host.RequestScreenshot(path);
        host.Engine.RunFrame();
        return Texture2D.FromEncoded(File.ReadAllBytes(path))!;
    }

    [Fact]
    public void Replayed_tape_draws_the_pass_s_picture()
    {
        TestSupport.DisplayCheck.Require();
        var dir = Directory.CreateTempSubdirectory("ui-tape-").FullName;
        using var host = new RaylibHost(new WindowOptions { Width = 320, Height = 240, VSync = false, Msaa = false, Title = "interface tape test" });
        host.Open();
        var pass = RaylibUi.Install(host.Engine);

        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        var panelColor = new Color(0.1f, 0.12f, 0.16f, 0.7f);
        var panel = Element(root, new Vector2(-40, 20), new Vector2(200, 120));
        panel.SceneObject.AddComponent<Image>().Color = panelColor;
        // A clipped child: only the part inside the panel shows.
        panel.SceneObject.AddComponent<RectMask2D>();
        Element(panel, new Vector2(90, 0), new Vector2(80, 40)).SceneObject.AddComponent<Image>().Color = new Color(1f, 0.5f, 0f, 1f);
        var label = Element(panel, new Vector2(0, -30), new Vector2(190, 40)).SceneObject.AddComponent<Text>();
        label.Value = "LAP 1/3";
        label.FontSize = 24;
        label.Color = Color.White;
        var big = Element(root, new Vector2(40, -80), new Vector2(240, 70)).SceneObject.AddComponent<Text>();
        big.Value = "00:08.05";
        big.FontSize = 56;
        big.Color = new Color(1f, 0.9f, 0.3f, 1f);

        // Until the fonts are in and the text's pixel-size atlases have settled and been rasterised (one
        // that finished baking between two frames would be uploaded in the frame measured below).
        for (int i = 0; i < 400 && (i < UiRenderPass.BitmapSettleFrames + 10 || pass.FontsPending || pass.AtlasesBaking); i++)
        {
            host.Engine.RunFrame();
            if (pass.FontsPending || pass.AtlasesBaking) Thread.Sleep(5);
        }
        Assert.False(pass.FontsPending || pass.AtlasesBaking);

        // The frame being recorded allocates no more than any other (nothing, once the interface is steady).
        var tape = new UiDrawTape();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Engine.RunFrame();
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;
        pass.RecordNextFrame(tape);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Engine.RunFrame();
        Assert.Equal(steady, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(tape.Complete);

        pass.RecordNextFrame(tape);
        Assert.False(tape.Complete);
        var drawn = Shot(host, Path.Combine(dir, "pass.png"));
        Assert.True(tape.Complete);
        tape.ReadTextures();

        // The panel's own colour and translucency are on the tape, and text comes with its atlas's texels.
        byte panelAlpha = (byte)(panelColor.A * 255f + 0.5f);
        bool panelSeen = false;
        foreach (var v in tape.Vertices) panelSeen |= v.A == panelAlpha && v.R == (byte)(0.1f * 255f + 0.5f);
        Assert.True(panelSeen);
        bool atlasSeen = false;
        for (int i = 0; i < tape.TextureCount; i++)
            atlasSeen |= !tape.Texture(i).IsDefault && tape.Texture(i).Pixels is { Length: > 0 } px && Array.Exists(px, b => b != 0);
        Assert.True(atlasSeen);

        var text = new StringBuilder();
        tape.AppendTo(text);
        var read = UiDrawTape.Parse(text.ToString().Split('\n', StringSplitOptions.TrimEntries));
        Assert.NotNull(read);
        Assert.Equal(tape.OpCount, read!.OpCount);
        Assert.Equal(tape.VertexCount, read.VertexCount);

        canvasObject.SetActive(false);
        var replay = new ReplayPass { Tape = read, Sdf = RL.LoadShaderFromMemory(null, UiRenderPass.TextShaderSource) };
        host.Engine.AddRenderPass(replay);
        var replayed = Shot(host, Path.Combine(dir, "replay.png"));
        read.Unload();

        int differing = 0, covered = 0;
        var background = replayed.GetPixel(2, 2);
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
            {
                Color a = drawn.GetPixel(x, y), b = replayed.GetPixel(x, y);
                if (MathF.Abs(a.R - background.R) + MathF.Abs(a.G - background.G) + MathF.Abs(a.B - background.B) > 0.05f) covered++;
                if (MathF.Abs(a.R - b.R) > 2f / 255f || MathF.Abs(a.G - b.G) > 2f / 255f || MathF.Abs(a.B - b.B) > 2f / 255f) differing++;
            }
        Assert.True(covered > 200 * 100, $"the interface covered only {covered} pixels");
        Assert.True(differing == 0, $"{differing} pixels differ between the pass and its replay");

        // Asked for again, a tape that holds a frame is not complete until the new one is drawn.
        pass.RecordNextFrame(tape);
        Assert.False(tape.Complete);
    }

    [Theory]
    [InlineData("uitape op 4 0 0 8 0\nuitape vertices ")]
    [InlineData("uitape texture 1 1 7 0 1 -\nuitape op 4 0 0 8 0\nuitape vertices ")]
    [InlineData("uitape texture x 1 7 0 1 -\nuitape vertices ")]
    [InlineData("frame 1 0 0 0 0")]
    // Four texels' worth of bytes for a texture of sixteen.
    [InlineData("uitape texture 4 4 7 1 0 AAAAAAAAAAAAAAAAAAAAAA==\nuitape vertices ")]
    public void Malformed_or_missing_tape_reads_as_none(string lines)
        => Assert.Null(UiDrawTape.Parse(lines.Split('\n')));
}
