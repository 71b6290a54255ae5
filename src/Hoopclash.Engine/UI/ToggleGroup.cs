/*
 * Tracks the registered toggles and switches the others off when one comes on. Toggles register
 * when enabled and unregister when disabled, so a disabled toggle is left out of these queries and
 * changes.
 */
namespace Hoopclash.Engine;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false, pressing the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Loops over a copy because a callback may disable a toggle, and changing the list during
        // foreach would throw.
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // A toggle that joins while on wins: those already on go off, with callbacks.
        if (t.IsOn) NotifyToggleOn(t, true);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            // Switching a toggle off does not call back into this method, so there is no
            // recursion.
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }
}
