using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Controls;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, turning the one on off is refused.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>Toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive && t.IsOn).ToList();

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsAlive && t.IsOn);

    /// <summary>Turns every toggle off (even without <see cref="AllowSwitchOff"/>), raising their events.</summary>
    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) if (t.IsAlive) t.IsOn = false;
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>A toggle turned on: the others go off.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other.IsAlive || !other.IsOn) continue;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }
}
