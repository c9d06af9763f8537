using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Utils;

/// <summary>
/// Detaches its object from its parent at start and from then on follows the former parent's position at a
/// fixed world offset (which does not turn with the parent), without inheriting its scale or rotation;
/// each Euler angle can be set to follow the parent's as well. An interface element is moved up to its
/// root canvas rather than out of the interface, so it is still drawn.
/// </summary>
public class UnparentAndFollow : Behaviour
{
    private bool _applyXAxisRotation;
    private bool _applyYAxisRotation;
    private bool _applyZAxisRotation;
    private Vector3 _offset;
    private Vector3 _rotationOffset;
    private Transform? _parent;

    public bool ApplyXAxisRotation { get => _applyXAxisRotation; set => _applyXAxisRotation = value; }
    public bool ApplyYAxisRotation { get => _applyYAxisRotation; set => _applyYAxisRotation = value; }
    public bool ApplyZAxisRotation { get => _applyZAxisRotation; set => _applyZAxisRotation = value; }

    /// <summary>The former parent, or none before start.</summary>
    public Transform? FormerParent => _parent;

    protected override void OnStart()
    {
        _parent = Transform.Parent;
        if (_parent is null) return;
        _offset = _parent.Position - Transform.Position;
        _rotationOffset = _parent.EulerAngles - Transform.EulerAngles;
        Transform? newParent = null;
        if (Transform is RectTransform)
        {
            var canvas = _parent.SceneObject.GetComponentInParent<Canvas>(true);
            if (canvas is not null) newParent = canvas.RootCanvas.Transform;
        }
        Transform.SetParent(newParent, true);
    }

    protected override void OnFrame()
    {
        if (_parent is null || !_parent.IsAlive) return;
        Transform.Position = _parent.Position - _offset;
        if (!_applyXAxisRotation && !_applyYAxisRotation && !_applyZAxisRotation) return;
        var own = Transform.EulerAngles;
        var p = _parent.EulerAngles;
        Transform.EulerAngles = new Vector3(
            _applyXAxisRotation ? p.X - _rotationOffset.X : own.X,
            _applyYAxisRotation ? p.Y - _rotationOffset.Y : own.Y,
            _applyZAxisRotation ? p.Z - _rotationOffset.Z : own.Z);
    }
}
