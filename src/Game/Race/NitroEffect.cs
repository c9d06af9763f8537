using System.Numerics;
using Platform.App;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The exhaust flame of the nitro: shown with a random roll each time it is updated, hidden otherwise.</summary>
public sealed class NitroEffect : Behaviour
{
    public void UpdateEffect()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = true;
        Transform.LocalRotation = MathUtil.AngleAxis(GameRandom.Range(0f, 360f), Vector3.UnitZ);
    }

    public void HideEffect()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }
}
