using System.Numerics;
using Platform.Scene;

/// <summary>
/// Puts the chosen vehicle's model into the scene before the first frame: activates the container's
/// child named like the vehicle's template, or makes a copy of the template there. Optionally the
/// model then becomes a scene root and this object hangs under it.
/// </summary>
public sealed class CarVisuals : Behaviour
{
    public bool _attachToVisual;
    public Transform? _visualsContainer;

    /// <summary>The model that was put in place, once this behaviour has started.</summary>
    public Transform? Visual { get; private set; }

    protected override void OnStart()
    {
        var container = _visualsContainer != null ? _visualsContainer : Transform;
        var catalogue = VehicleSelectData.Load();
        if (catalogue is null || catalogue.Vehicles.Count == 0) return;

        var entry = catalogue.Vehicles[catalogue.ChosenIndex()];
        string name = entry.TemplateName;

        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal))
            {
                child.SceneObject.SetActive(true);
                Visual = child;
                if (_attachToVisual) SwitchHierarchy(child);
                return;
            }
            if (child.SceneObject.ActiveInHierarchy) child.SceneObject.SetActive(false);
        }

        var template = entry.Template;
        if (template == null)
        {
            Platform.Log.Log.WarningFormat(this, "The vehicle model '{0}' is missing.", name);
            return;
        }
        var copy = SceneObject.Instantiate(template);
        copy.Transform.SetParent(container, true);
        copy.Name = name;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        Visual = copy.Transform;
        if (_attachToVisual) SwitchHierarchy(copy.Transform);
    }

    private void SwitchHierarchy(Transform vehicleTransform)
    {
        vehicleTransform.SetParent(null, true);
        Transform.SetParent(vehicleTransform, true);
        Transform.LocalPosition = Vector3.Zero;
    }
}
