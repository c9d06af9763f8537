using Platform.UI;

/// <summary>
/// Lets a screen that animates by tween take input only while it is on: its canvas group becomes
/// interactable when the screen has come in and stops being so when it starts to leave.
/// </summary>
internal static class ScreenInput
{
    public static void FollowTransitions(BaseScreen screen, bool startsShown)
    {
        var group = screen.SceneObject.GetComponent<CanvasGroup>() ?? screen.SceneObject.AddComponent<CanvasGroup>();
        Set(group, startsShown);
        screen.OnFinishTransitionIn.AddAuthored(() => Set(group, true));
        screen.OnBeginTransitionOut.AddAuthored(() => Set(group, false));
    }

    private static void Set(CanvasGroup group, bool on)
    {
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
