using Platform.Scene;
using Platform.UI;

/// <summary>Keeps the in-house promotion's frame out of sight until its banner has an image to show.</summary>
public sealed class PromoFrame : Behaviour
{
    public RawImage? Image { get; set; }
    public CanvasGroup? Group { get; set; }

    protected override void OnLateFrame()
    {
        var g = Group;
        if (g is null) return;
        bool loaded = Image is { IsAlive: true } i && i.Texture is not null;
        float alpha = loaded ? 1f : 0f;
        if (g.Alpha == alpha) return;
        g.Alpha = alpha;
        g.BlocksRaycasts = loaded;
        g.Interactable = loaded;
    }
}
