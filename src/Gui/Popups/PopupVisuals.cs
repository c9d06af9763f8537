using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Data.Runtime;
using Tarvello.Common.Utils.Runtime;

namespace Tarvello.Gui.Runtime;

/// <summary>
/// The behaviour on a message popup's root: a title, a message, an accept button, a reject button and a
/// full-screen background button that also rejects. It shows through its animator's bool parameter, or
/// through its canvas group when there is no animator. References left empty are found by name below the
/// popup ("Container/Header/Title", "Container/Body/Message", "Container/Accept Button",
/// "Container/Reject Button", "Background Reject Button"), so a template laid out that way needs no wiring.
/// </summary>
public class PopupVisuals : Behaviour
{
    private TextField? _titleText;
    private TextField? _messageText;
    private Button? _acceptButton;
    private Button? _rejectButton;
    private Button? _backgroundButton;
    private CanvasGroup? _canvasGroup;
    private string _showAnimatorBool = "Show";
    private Animator? _animator;
    private Run? _delayedHide;

    public bool IsShowing { get; private set; }

    public TextField? TitleText { get => _titleText; set => _titleText = value; }
    public TextField? MessageText { get => _messageText; set => _messageText = value; }
    public Button? AcceptButton { get => _acceptButton; set => _acceptButton = value; }
    public Button? RejectButton { get => _rejectButton; set => _rejectButton = value; }
    public Button? BackgroundButton { get => _backgroundButton; set => _backgroundButton = value; }
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }
    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>Name of the animator's bool parameter that shows the popup while true.</summary>
    public string ShowAnimatorBool { get => _showAnimatorBool; set => _showAnimatorBool = value ?? string.Empty; }

    /// <summary>The text of the accept button's child "Text".</summary>
    public TextField? AcceptButtonText => ButtonText(_acceptButton);

    /// <summary>The text of the reject button's child "Text".</summary>
    public TextField? RejectButtonText => ButtonText(_rejectButton);

    private static TextField? ButtonText(Button? button)
        => button is null || !button.IsAlive ? null : TextField.GetTextFieldComponent(button.Transform.Find("Text")?.SceneObject);

    protected override void OnCreate()
    {
        if (GetComponent<CanvasGroup>() is null) SceneObject.AddComponent<CanvasGroup>();
        _animator ??= GetComponent<Animator>();
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_titleText == null) _titleText = FindText("Container/Header/Title");
        if (_messageText == null) _messageText = FindText("Container/Body/Message");
        _acceptButton ??= FindButton("Container/Accept Button");
        _rejectButton ??= FindButton("Container/Reject Button");
        _backgroundButton ??= FindButton("Background Reject Button");
    }

    private TextField? FindText(string path) => TextField.GetTextFieldComponent(Transform.Find(path)?.SceneObject);

    private Button? FindButton(string path) => Transform.Find(path)?.SceneObject.GetComponent<Button>();

    public void Show()
    {
        StopDelayedHide();
        IsShowing = true;
        if (_animator is not null && _animator.IsAlive)
        {
            _animator.SetBool(_showAnimatorBool, true);
            return;
        }
        SetCanvas(true);
    }

    /// <summary>Shows the popup and hides it again after <paramref name="delay"/> seconds of real time, whatever the time scale.</summary>
    public void Show(float delay)
    {
        Show();
        _delayedHide = Run.Coroutine(WaitRealtime(delay), HideAfterDelay);
    }

    private static System.Collections.IEnumerator WaitRealtime(float seconds)
    {
        yield return new Platform.Routines.WaitForSecondsRealtime(seconds);
    }

    private void HideAfterDelay()
    {
        _delayedHide = null;
        if (IsAlive) Hide();
    }

    public void Hide()
    {
        StopDelayedHide();
        IsShowing = false;
        if (_animator is not null && _animator.IsAlive)
        {
            _animator.SetBool(_showAnimatorBool, false);
            return;
        }
        SetCanvas(false);
    }

    // A pending delayed hide belongs to the showing it was started for: a popup hidden and shown again in
    // the meantime (reused from the pool) must not be hidden by it.
    private void StopDelayedHide()
    {
        var run = _delayedHide;
        _delayedHide = null;
        run?.Stop();
    }

    private void SetCanvas(bool on)
    {
        if (_canvasGroup is null || !_canvasGroup.IsAlive) return;
        _canvasGroup.Alpha = on ? 1f : 0f;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }

    public PopupVisuals SetTitle(string? title)
    {
        if (_titleText != null) _titleText!.text = title;
        return this;
    }

    public PopupVisuals SetMessage(string? message)
    {
        if (_messageText != null) _messageText!.text = message;
        return this;
    }

    public PopupVisuals SetAcceptButtonText(string? text)
    {
        var field = AcceptButtonText;
        if (field != null) field!.text = text;
        return this;
    }

    public PopupVisuals SetRejectButtonText(string? text)
    {
        var field = RejectButtonText;
        if (field != null) field!.text = text;
        return this;
    }

    /// <summary>Adds <paramref name="callback"/> to the accept button's clicks, keeping those already there.</summary>
    public PopupVisuals SetAcceptButtonCallback(Action? callback) => AddCallback(_acceptButton, callback);

    public PopupVisuals SetRejectButtonCallback(Action? callback) => AddCallback(_rejectButton, callback);

    public PopupVisuals SetBackgroundButtonCallback(Action? callback) => AddCallback(_backgroundButton, callback);

    private PopupVisuals AddCallback(Button? button, Action? callback)
    {
        if (callback is not null && button is not null && button.IsAlive) button.OnClick.AddListener(callback);
        return this;
    }
}
