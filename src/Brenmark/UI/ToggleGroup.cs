/*
 * Holds the toggles that register themselves, and when one reports coming on, forces the others
 * off past the switch-off rule.
 */
using Brenmark.EventSystems;

namespace Brenmark.UI;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> the one that is on stays on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Loops over a copy, since listeners run by ForceOff may register or unregister toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsOn) continue;
            if (notify) t.ForceOff(); else t.ForceOffWithoutNotify();
        }
    }

    /// <summary>
    /// Counts active toggles only, so a disabled one left on does not let the last active one
    /// switch off.
    /// </summary>
    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => !ReferenceEquals(t, except) && t.IsOn && t.IsActiveAndEnabled);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        // Toggle.Set would otherwise refuse to switch off the last active toggle; the finally
        // restores the setting even if a listener throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = allow; }
    }
}
