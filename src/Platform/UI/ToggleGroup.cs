/*
 * Holds the enabled toggles that share this group. Toggle registers itself when enabled and
 * unregisters when disabled or regrouped; on turning on it calls NotifyToggleOn, and before
 * turning off it consults AllowSwitchOff and CountOn. Nothing here switches a toggle on.
 */
namespace Platform.UI;

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        // A duplicate would make CountOn return 2 for a single lit toggle, and Toggle would then
        // let the last one go off.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle) || !t.IsOn) continue;
            // IsOnForGroup skips the keep-one-on test that the IsOn setter applies.
            if (sendCallback) t.IsOnForGroup(false, true);
            else t.IsOnForGroup(false, false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    internal int CountOn()
    {
        int n = 0;
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) n++;
        return n;
    }

    /// <summary>The toggles currently on.</summary>
    public void ActiveToggles(List<Toggle> results)
    {
        results.Clear();
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) results.Add(_toggles[i]);
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // With one toggle left on, CountOn is 1 and its setter would refuse false, so the rule is
        // lifted during the loop, callbacks included.
        AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback) _toggles[i].IsOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}
