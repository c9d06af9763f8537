using System.Numerics;
using Platform.Physics;
using Platform.Scene;

/// <summary>Moves the model's wheels to where the wheel colliders put them: suspension travel, steering and spin.</summary>
public sealed class WheelVisuals : Behaviour
{
    private const int MaxLookups = 120;

    public WheelCollider[] wheels = Array.Empty<WheelCollider>();

    /// <summary>Where the car's model is put (the model is looked for among its children).</summary>
    public Transform? visualsRoot;

    private Transform?[] _wheelTransforms = Array.Empty<Transform?>();
    private Transform?[] _search = Array.Empty<Transform?>();
    private bool _found;
    private int _lookups;

    protected override void OnLateFrame()
    {
        // The wheel models are only looked at: with nothing drawn (a headless race) they stay put, and
        // the first drawn frame places them from the colliders as every frame does.
        if (Engine.Current is not { Draws: true }) return;
        if (!_found)
        {
            if (_lookups >= MaxLookups) return;
            _lookups++;
            if (!FindModelWheels()) return;
        }
        for (int i = 0; i < wheels.Length && i < _wheelTransforms.Length; i++)
        {
            var t = _wheelTransforms[i];
            var w = wheels[i];
            if (t == null || w == null) continue;
            w.GetWorldPose(out Vector3 position, out Quaternion rotation);
            t.SetPositionAndRotation(position, rotation);
        }
    }

    private bool FindModelWheels()
    {
        var root = visualsRoot != null ? visualsRoot : Transform;
        for (int c = 0; c < root.ChildCount; c++)
        {
            var model = root.GetChild(c);
            if (!model.SceneObject.ActiveSelf) continue;
            // One search buffer for every try: the model may take a few frames to appear.
            if (_search.Length != VehicleModels.WheelNames.Length) _search = new Transform?[VehicleModels.WheelNames.Length];
            var found = _search;
            int count = 0;
            for (int i = 0; i < found.Length; i++)
            {
                found[i] = model.Find(VehicleModels.WheelNames[i]);
                if (found[i] != null) count++;
            }
            if (count == 0) continue;
            _wheelTransforms = found;
            _search = Array.Empty<Transform?>();
            _found = true;
            return true;
        }
        return false;
    }
}
