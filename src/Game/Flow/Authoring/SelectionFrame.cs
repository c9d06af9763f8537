using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// A gold outline round a race-screen button while it is the one keys and the gamepad act on. The
/// selected tint alone is a shade lighter than the hover tint, and fainter than a primary button's
/// own orange: without the outline a player moving through a menu could not tell where they were.
/// </summary>
public sealed class SelectionFrame : Behaviour
{
    public const string ObjectName = "Selection Frame";

    public static readonly Color Shown = new(1f, 0.8f, 0.24f, 1f);

    private bool _applied;
    private bool _shown;

    public Selectable? Target { get; set; }
    public Image? Outline { get; set; }

    /// <summary>Whether the outline is drawn now.</summary>
    public bool IsShown => _applied && _shown;

    /// <summary>Adds the outline to <paramref name="target"/>, a little outside its edges.</summary>
    public static SelectionFrame Add(Selectable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var go = UiKit.Node(ObjectName, target.Transform);
        UiKit.Stretch(go, -4f);
        var outline = go.AddComponent<Image>();
        outline.Texture = MenuStyle.Ring;
        outline.Type = Image.ImageType.Sliced;
        outline.Border = MenuStyle.SliceBorder;
        outline.Color = Color.Clear;
        outline.RaycastTarget = false;
        var frame = target.SceneObject.AddComponent<SelectionFrame>();
        frame.Target = target;
        frame.Outline = outline;
        return frame;
    }

    protected override void OnLateFrame()
    {
        var target = Target;
        if (target is null || !target.IsAlive || Outline is not { IsAlive: true } outline) return;
        bool shown = target.IsInteractable() && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, target.SceneObject);
        if (_applied && shown == _shown) return;
        _applied = true;
        _shown = shown;
        outline.Color = shown ? Shown : Color.Clear;
    }

    protected override void OnDisabled()
    {
        // Shown afresh when the screen comes back, not with a frame left from before it went.
        _applied = false;
        if (Outline is { IsAlive: true } outline) outline.Color = Color.Clear;
    }
}
