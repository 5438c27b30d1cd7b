namespace Lantern.Engine.UI.Events;

/// <summary>
/// A parameterless multicast event that scripts and code add listeners to; listeners run in the order
/// added, and a listener that throws is logged without stopping the others.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A copy, so listeners may add or remove listeners while the event runs.
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { UIErrors.Report(e, GetType().Name); }
        }
    }
}
