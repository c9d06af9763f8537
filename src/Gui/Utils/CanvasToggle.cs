using System.Collections;
using Platform.Animation;
using Platform.Routines;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// A panel that shows and hides itself: through its animator's bool parameter "Show" (reporting the new
/// state once the animation's state length has passed, on real time), or at once through its canvas group.
/// </summary>
public class CanvasToggle : Behaviour
{
    private const string ShowParameter = "Show";

    private bool _isShowing;
    private CanvasGroup? _canvasGroup;
    private Animator? _animator;

    public bool IsShowing => _isShowing;

    /// <summary>The authored starting state.</summary>
    public bool StartShowing { get => _isShowing; set => _isShowing = value; }

    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void OnCreate()
    {
        if (GetComponent<CanvasGroup>() is null) SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>Shows a hidden panel or hides a shown one.</summary>
    public void Toggle() => StartRoutine(ToggleRoutine(!_isShowing));

    private IEnumerator ToggleRoutine(bool show)
    {
        if (_animator is not null && _animator.IsAlive)
        {
            _animator.SetBool(ShowParameter, show);
            yield return WaitForEndOfFrame.Instance;
            float length = _animator.IsAlive ? _animator.GetCurrentAnimatorStateInfo(0).Length : 0f;
            yield return new WaitForSecondsRealtime(length);
            _isShowing = show;
            yield break;
        }
        if (_canvasGroup is not null && _canvasGroup.IsAlive)
        {
            _canvasGroup.Alpha = show ? 1f : 0f;
            _canvasGroup.Interactable = show;
            _canvasGroup.BlocksRaycasts = show;
        }
        _isShowing = show;
    }
}
