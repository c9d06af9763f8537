using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>The front end's screens laid out for windows of other shapes than the one they are drawn for.</summary>
public sealed class FrontEndLayoutTests
{
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 640, 360 }, { 800, 600 }, { 1280, 1024 }, { 1920, 1080 }, { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_vehicle_screens_buttons_and_panels_neither_overlap_nor_leave_the_window(int width, int height)
    {
        using var fx = new FrontEndFixture(width: width, height: height);
        fx.Settle();
        fx.Press(Key.Return);
        fx.Settle();
        Assert.True(fx.Parts.Vehicles.IsActive);

        var view = fx.Parts.VehicleView;
        var pieces = new List<(string name, Rect rect)>
        {
            ("back", ScreenRect(view.Back!.Transform)),
            ("previous", ScreenRect(view.Previous!.Transform)),
            ("choose", ScreenRect(view.Choose!.Transform)),
            ("next", ScreenRect(view.Next!.Transform)),
            ("info", ScreenRect(view.NameLabel!.Transform.Parent!)),
        };
        AssertApartAndInside(pieces, width, height);
        fx.DeleteSettings();
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_level_cards_and_the_back_button_neither_overlap_nor_leave_the_window(int width, int height)
    {
        using var fx = new FrontEndFixture(width: width, height: height);
        fx.Settle();
        fx.Press(Key.Return);
        fx.Settle();
        fx.Press(Key.Return);
        fx.Settle();
        var levels = fx.Parts.Levels;
        Assert.True(levels.IsActive);

        var pieces = new List<(string name, Rect rect)>();
        for (int i = 0; i < levels.Buttons.Count; i++) pieces.Add(("level " + (i + 1), ScreenRect(levels.Buttons[i].Transform)));
        var back = levels.SceneObject.GetComponentsInChildren<MenuButton>(true).Single(b => b.Name == "Back Button");
        pieces.Add(("back", ScreenRect(back.Transform)));
        AssertApartAndInside(pieces, width, height);
        fx.DeleteSettings();
    }

    private static void AssertApartAndInside(List<(string name, Rect rect)> pieces, int width, int height)
    {
        foreach (var (name, r) in pieces)
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} is not inside the {width}x{height} window");
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(Overlap(pieces[i].rect, pieces[j].rect), $"{pieces[i].name} {pieces[i].rect} overlaps {pieces[j].name} {pieces[j].rect} at {width}x{height}");
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    private static Rect ScreenRect(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
