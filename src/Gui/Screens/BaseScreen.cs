using System.Collections;
using Platform.Animation;
using Platform.Routines;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

namespace Tarvello.Gui.Runtime;

/// <summary>
/// Shows and hides an interface panel with an animator (states "Show" and "Hide") or at once by switching
/// its canvas group, carries child screens that follow it, can show itself at once whenever it is enabled,
/// and reports each transition through events that pass the screen. A show or hide asked for while the
/// screen is transitioning, or already in the asked-for state, is dropped. The routines are hosted by the
/// screen, so they only start while its object is active.
/// </summary>
public abstract class BaseScreen : Behaviour
{
    private const string ShowState = "Show";
    private const string HideState = "Hide";

    private bool _setActive;
    private NavigationEventHandler _onBeginTransitionIn = new();
    private NavigationEventHandler _onFinishTransitionIn = new();
    private NavigationEventHandler _onBeginTransitionOut = new();
    private NavigationEventHandler _onFinishTransitionOut = new();
    private Animator? _animator;
    private CanvasGroup? _canvasGroup;
    private SceneObject? _firstSelected;
    private BaseScreen[] _childScreens = Array.Empty<BaseScreen>();

    /// <summary>When true the screen shows itself at once, without animation, whenever it is enabled.</summary>
    public bool SetActiveOnEnable { get => _setActive; set => _setActive = value; }

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>Switched on or off when there is no animation; when none, nothing is switched.</summary>
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    /// <summary>Selected in the event system when showing has finished.</summary>
    public SceneObject? FirstSelected { get => _firstSelected; set => _firstSelected = value; }

    /// <summary>Screens shown and hidden together with this one.</summary>
    public BaseScreen[] ChildScreens { get => _childScreens; set => _childScreens = value ?? Array.Empty<BaseScreen>(); }

    public NavigationEventHandler OnBeginTransitionIn => _onBeginTransitionIn;
    public NavigationEventHandler OnFinishTransitionIn => _onFinishTransitionIn;
    public NavigationEventHandler OnBeginTransitionOut => _onBeginTransitionOut;
    public NavigationEventHandler OnFinishTransitionOut => _onFinishTransitionOut;

    /// <summary>True from the end of the transition in to the start of the transition out.</summary>
    public bool IsActive { get; protected set; }

    /// <summary>True while a transition is under way.</summary>
    public bool IsTransitioning { get; protected set; }

    public virtual bool IsPersistent => false;

    protected override void OnCreate()
    {
        if (GetComponent<CanvasGroup>() is null) SceneObject.AddComponent<CanvasGroup>();
    }

    protected override void OnEnabled()
    {
        if (_setActive) ShowWithOptions(true, true);
    }

    public void Show() => ShowWithOptions(false, true);

    /// <summary>
    /// Starts a transition in when the screen is neither shown nor transitioning. <paramref name="bypassAnimator"/>
    /// makes it instant; <paramref name="ignoreTimeScale"/> runs the animator wait on real time.
    /// </summary>
    public void ShowWithOptions(bool bypassAnimator, bool ignoreTimeScale)
    {
        if (IsActive || IsTransitioning) return;
        StartRoutine(ShowRoutine(bypassAnimator, ignoreTimeScale));
    }

    public void Hide() => HideWithOptions(false, true);

    /// <summary>Starts a transition out when the screen is shown and not transitioning.</summary>
    public void HideWithOptions(bool bypassAnimator, bool ignoreTimeScale)
    {
        if (!IsActive || IsTransitioning) return;
        StartRoutine(HideRoutine(bypassAnimator, ignoreTimeScale));
    }

    private IEnumerator ShowRoutine(bool bypassAnimator, bool ignoreTimeScale)
    {
        if (!BeginTransitionIn()) yield break;
        for (int i = 0; i < _childScreens.Length; i++)
        {
            var child = _childScreens[i];
            if (child is not null && child.IsAlive) child.ShowWithOptions(false, true);
        }
        if (!bypassAnimator && _animator is not null && _animator.IsAlive)
        {
            yield return StartRoutine(DoShowRoutine(ignoreTimeScale));
            FinishTransitionIn();
        }
        else
        {
            if (_animator is not null && _animator.IsAlive) _animator.Enabled = false;
            ToggleCanvas(true);
            FinishTransitionIn();
        }
    }

    private IEnumerator HideRoutine(bool bypassAnimator, bool ignoreTimeScale)
    {
        BeginTransitionOut();
        for (int i = 0; i < _childScreens.Length; i++)
        {
            var child = _childScreens[i];
            if (child is not null && child.IsAlive) child.HideWithOptions(false, true);
        }
        if (!bypassAnimator && _animator is not null && _animator.IsAlive)
        {
            yield return StartRoutine(DoHideRoutine(ignoreTimeScale));
            FinishTransitionOut();
        }
        else
        {
            if (_animator is not null && _animator.IsAlive) _animator.Enabled = false;
            ToggleCanvas(false);
            FinishTransitionOut();
        }
    }

    protected virtual IEnumerator DoShowRoutine(bool ignoreTimeScale) => PlayState(ShowState, ignoreTimeScale);

    protected virtual IEnumerator DoHideRoutine(bool ignoreTimeScale) => PlayState(HideState, ignoreTimeScale);

    private IEnumerator PlayState(string state, bool ignoreTimeScale)
    {
        yield return WaitForEndOfFrame.Instance;
        var animator = _animator;
        if (animator is null || !animator.IsAlive) yield break;
        if (!animator.Enabled) animator.Enabled = true;
        animator.Play(state);
        yield return WaitForEndOfFrame.Instance;
        float length = animator.IsAlive ? animator.GetCurrentAnimatorStateInfo(0).Length : 0f;
        if (ignoreTimeScale) yield return new WaitForSecondsRealtime(length);
        else yield return new WaitForSeconds(length);
    }

    private void ToggleCanvas(bool on)
    {
        if (_canvasGroup is null || !_canvasGroup.IsAlive) return;
        _canvasGroup.Alpha = on ? 1f : 0f;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }

    /// <summary>Starts showing; a false result cancels the show.</summary>
    protected virtual bool BeginTransitionIn()
    {
        IsTransitioning = true;
        _onBeginTransitionIn.Invoke(this);
        return true;
    }

    protected virtual void FinishTransitionIn()
    {
        IsActive = true;
        IsTransitioning = false;
        _onFinishTransitionIn.Invoke(this);
        if (_firstSelected is not null && _firstSelected.IsAlive) EventSystem.Current?.SetSelectedObject(_firstSelected);
    }

    protected virtual void BeginTransitionOut()
    {
        IsActive = false;
        IsTransitioning = true;
        _onBeginTransitionOut.Invoke(this);
    }

    protected virtual void FinishTransitionOut()
    {
        IsTransitioning = false;
        _onFinishTransitionOut.Invoke(this);
    }
}
