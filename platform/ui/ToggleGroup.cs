namespace NearMiss.Platform.Interface;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() { foreach (var t in toggles) if (t.IsOn) return true; return false; }

    public Toggle? ActiveToggle() { foreach (var t in toggles) if (t.IsOn) return t; return null; }

    /// <summary>Turns every toggle off, with their change events, when switching off is allowed.</summary>
    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.IsOn = false;
    }

    /// <summary>A toggle of the group came on: the others go off.</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }
}
