using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>Hands keyboard and gamepad focus to a screen's element when the screen has come in.</summary>
public static class MenuFocus
{
    /// <summary>Makes <paramref name="element"/> the screen's first selected element and focuses it when the screen has shown.</summary>
    public static void OnShow(BaseScreen screen, Selectable element)
    {
        screen.FirstSelected = element.SceneObject;
        screen.OnFinishTransitionIn.AddAuthored(() => Focus(element));
    }

    /// <summary>Focuses <paramref name="element"/> unless it cannot take focus now.</summary>
    public static void Focus(Selectable? element)
    {
        if (element is null || !element.IsAlive || !element.SceneObject.ActiveInHierarchy) return;
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedObject(element.SceneObject);
    }
}
