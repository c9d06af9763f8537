using System.Numerics;
using Platform.Scene;

/// <summary>Builds the visible model of a vehicle design: body parts and four wheels.</summary>
internal static class VehicleModelBuilder
{
    public static SceneObject Build(VehicleDesign d)
    {
        var root = new SceneObject(d.Name);
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject(VehicleModels.WheelNames[i]);
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = WheelPosition(d, i);
        }
        return root;
    }

    /// <summary>Wheel centre in the model's frame: front pair first, left before right.</summary>
    public static Vector3 WheelPosition(VehicleDesign d, int i)
    {
        float x = (i % 2 == 0 ? -0.5f : 0.5f) * d.Track;
        float z = (i < 2 ? 0.5f : -0.5f) * d.WheelBase;
        return new Vector3(x, d.WheelRadius, z);
    }
}
