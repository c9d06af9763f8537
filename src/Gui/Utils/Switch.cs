using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// An on/off switch with two graphics that cross-fade on real time: the on-graphic shows while on, the
/// off-graphic while off. A left click or a submit flips it when it is active and interactable; writing
/// <see cref="isOn"/> always works. Changes raise <see cref="onValueChanged"/> with the new state.
/// </summary>
public class Switch : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    private const float FadeSeconds = 0.1f;

    public SwitchTransition switchTransition = SwitchTransition.Fade;
    public Graphic? onGraphic;
    public Graphic? offGraphic;
    public SwitchEvent onValueChanged = new();
    private bool m_IsOn;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value);
    }

    private void Set(bool value) => Set(value, true);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        PlayEffect(switchTransition == SwitchTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        float duration = instant ? 0f : FadeSeconds;
        if (onGraphic is not null && onGraphic.IsAlive) onGraphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, duration, true);
        if (offGraphic is not null && offGraphic.IsAlive) offGraphic.CrossFadeAlpha(m_IsOn ? 0f : 1f, duration, true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        PlayEffect(true);
    }

    protected override void OnStart()
    {
        base.OnStart();
        PlayEffect(true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        Set(!m_IsOn, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    /// <summary>
    /// Called by the switch's animator after it has written the animated properties: when the on-graphic's
    /// visibility no longer matches the state, the graphics are played again for the state and the state
    /// is announced again.
    /// </summary>
    public override void OnDidApplyAnimationProperties()
    {
        if (onGraphic is not null && onGraphic.IsAlive)
        {
            bool visible = !(MathF.Abs(onGraphic.CanvasRendererColor.A) < 1e-5f);
            if (visible != m_IsOn)
            {
                PlayEffect(true);
                onValueChanged.Invoke(m_IsOn);
            }
        }
        base.OnDidApplyAnimationProperties();
    }

    public virtual void Rebuild(CanvasUpdate executing) { }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    bool ICanvasElement.IsDestroyed() => !IsAlive;
}
