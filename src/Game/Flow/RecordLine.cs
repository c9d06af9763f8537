using System.Numerics;
using Platform.Scene;
using Platform.UI;

/// <summary>The result panels' line that names the records the race set ("NEW RECORD: best lap").</summary>
internal static class RecordLine
{
    public const string Name = "New Record";

    /// <summary>Puts an empty record line between the panel's times and its buttons; returns it, or null without a panel.</summary>
    public static Text? AddTo(BaseScreen screen)
    {
        Transform? panel = null;
        for (int i = 0; i < screen.Transform.ChildCount; i++)
        {
            var child = screen.Transform.GetChild(i);
            if (child.SceneObject.Name == "Panel") panel = child;
        }
        if (panel is null)
        {
            Platform.Log.Log.WarningFormat("The result screen '{0}' has no panel; it cannot name new records.", screen.Name);
            return null;
        }
        var line = UiKit.Label(Name, panel, "", 22, TextAnchor.MiddleCenter, UiKit.Accent);
        // All three records at once are wider than the panel at the full size: that line gets smaller
        // instead of running over the panel's edges.
        line.ResizeTextForBestFit = true;
        line.ResizeTextMinSize = 14;
        line.ResizeTextMaxSize = 22;
        UiKit.Place(line.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -322), new Vector2(580, 30));
        return line;
    }
}
