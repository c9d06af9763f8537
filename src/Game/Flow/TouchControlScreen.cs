/// <summary>The on-screen driving buttons; their pointer-down and pointer-up events set the input flags.</summary>
public class TouchControlScreen : BaseScreen
{
    public void OnLeftButtonPointerDown() => UniversalInput.LeftKey = true;
    public void OnLeftButtonPointerUp() => UniversalInput.LeftKey = false;
    public void OnRightButtonPointerDown() => UniversalInput.RightKey = true;
    public void OnRightButtonPointerUp() => UniversalInput.RightKey = false;
    public void OnUpButtonPointerDown() => UniversalInput.UpKey = true;
    public void OnUpButtonPointerUp() => UniversalInput.UpKey = false;
    public void OnDownButtonPointerDown() => UniversalInput.DownKey = true;
    public void OnDownButtonPointerUp() => UniversalInput.DownKey = false;
    public void OnNitroButtonPointerDown() => UniversalInput.NitroKey = true;
    public void OnNitroButtonPointerUp() => UniversalInput.NitroKey = false;
}
