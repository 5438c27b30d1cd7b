namespace Lantern.Engine.UI.Events;

/// <summary>A multicast event with one argument (a slider value, a field's text), with the rules of <see cref="UIEvent"/>.</summary>
public class UIValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { UIErrors.Report(e, GetType().Name); }
        }
    }
}
