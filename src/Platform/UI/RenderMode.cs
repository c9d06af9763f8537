namespace Platform.UI;

/// <summary>Where a canvas draws. Only the screen overlay is drawn by this toolkit; the other modes are accepted and drawn as overlays.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
