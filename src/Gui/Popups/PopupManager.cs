using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime;

/// <summary>
/// Hands out message popups from a pool per template path: a free instance (one not showing) is reused,
/// otherwise a new one is made from the template registered in the resource folder. The popup is put on
/// top of a suitable canvas, its texts filled in and its buttons wired to hide it and call back; the caller
/// shows it. The pool forgets everything on a single-mode scene load (its instances go with their scenes).
/// </summary>
public static class PopupManager
{
    private static readonly Dictionary<string, List<PopupVisuals>> _popupInstances = new(StringComparer.Ordinal);
    private static readonly List<Canvas> s_canvases = new();

    static PopupManager()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(GameScene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single) _popupInstances.Clear();
    }

    /// <summary>
    /// The popup to use for the template at <paramref name="resourcePath"/>, placed on the outermost canvas
    /// above <paramref name="sender"/> (or the top-most overlay canvas, or a new "Popup Canvas"), with its
    /// texts and callbacks set but not shown. None when the resource folder holds no such popup template.
    /// A title or message left none keeps what the instance showed last.
    /// </summary>
    public static PopupVisuals? GetPopupInstance(Component? sender, string resourcePath, string? title, string? message,
        Action? acceptCallback = null, Action? rejectCallback = null)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var popup = GetPopupVisuals(sender, resourcePath);
        SetPopupVisualsValues(popup, title, message, acceptCallback, rejectCallback);
        return popup;
    }

    private static PopupVisuals? GetPopupVisuals(Component? sender, string resourcePath)
    {
        PopupVisuals? popup = null;
        if (_popupInstances.TryGetValue(resourcePath, out var list))
        {
            // Instances destroyed with their scene (an additive scene unloaded, a canvas removed) are dropped.
            list.RemoveAll(static p => p is null || !p.IsAlive);
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].IsShowing)
                {
                    popup = list[i];
                    break;
                }
            }
            if (popup is null)
            {
                popup = InstanciatePopupVisuals(resourcePath);
                if (popup is not null) list.Add(popup);
            }
        }
        else
        {
            popup = InstanciatePopupVisuals(resourcePath);
            if (popup is not null) _popupInstances[resourcePath] = new List<PopupVisuals> { popup };
        }
        if (popup is null) return null;

        var canvas = ChooseCanvas(sender);
        if (popup.Transform is RectTransform rect)
        {
            rect.SetParent(canvas.Transform, true);
            rect.LocalScale = Vector3.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.SetAsLastSibling();
        }
        else
        {
            popup.Transform.SetParent(canvas.Transform, true);
            popup.Transform.LocalScale = Vector3.One;
            popup.Transform.SetAsLastSibling();
        }
        return popup;
    }

    private static Canvas ChooseCanvas(Component? sender)
    {
        if (sender is not null && sender.IsAlive)
        {
            Canvas? outermost = null;
            for (var t = sender.Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) outermost = c;
            }
            if (outermost is not null) return outermost;
        }

        EngineObject.FindObjectsByType(s_canvases);
        Canvas? best = null;
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var candidate = s_canvases[i];
            if (candidate.RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            if (best is not null && best.RenderOrder > candidate.RenderOrder) continue;
            best = candidate;
        }
        s_canvases.Clear();
        return best ?? CreatePopupCanvas();
    }

    private static Canvas CreatePopupCanvas()
    {
        var go = new SceneObject("Popup Canvas", new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.TargetDisplay = 0;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ReferencePixelsPerUnit = 100;
        var raycaster = go.AddComponent<GraphicRaycaster>();
        raycaster.IgnoreReversedGraphics = true;
        raycaster.BlockingMask = GraphicRaycaster.BlockingObjects.None;
        return canvas;
    }

    private static PopupVisuals? InstanciatePopupVisuals(string resourcePath)
    {
        var template = Resources.Load<Template>(resourcePath);
        if (template is null)
        {
            Platform.Log.Log.ErrorFormat("There is no popup template at '{0}'.", resourcePath);
            return null;
        }
        var go = SceneObject.Instantiate(template);
        var popup = go.GetComponent<PopupVisuals>();
        if (popup is null)
        {
            Platform.Log.Log.ErrorFormat("The template at '{0}' is not a popup: its root has no PopupVisuals.", resourcePath);
            EngineObject.Destroy(go);
            return null;
        }
        go.Name = template.Name;
        return popup;
    }

    private static void SetPopupVisualsValues(PopupVisuals? popup, string? title, string? message, Action? acceptCallback, Action? rejectCallback)
    {
        if (popup is null) return;
        if (title is not null) popup.SetTitle(title);
        if (message is not null) popup.SetMessage(message);
        Wire(popup, popup.AcceptButton, acceptCallback);
        Wire(popup, popup.RejectButton, rejectCallback);
        Wire(popup, popup.BackgroundButton, rejectCallback);
    }

    private static void Wire(PopupVisuals popup, Button? button, Action? callback)
    {
        if (button is null || !button.IsAlive) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            popup.Hide();
            callback?.Invoke();
        });
    }

    /// <summary>Number of pooled instances for a template path (for diagnostics and tests).</summary>
    internal static int PooledCount(string resourcePath)
        => _popupInstances.TryGetValue(resourcePath, out var list) ? list.Count : 0;
}
