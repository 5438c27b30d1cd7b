using Lantern.Engine.Widgets;

/// <summary>
/// A list row that hands its data to the game scripts: when the list renders the row, the row's own rendering runs
/// first, then <see cref="mEvent"/> is called with the row's data.
/// </summary>
public class ItemRenderEvent : ListItem
{
    /// <summary>The handler the scripts set; called with the row's data.</summary>
    public Action<object?>? mEvent;

    public void Event(object? value) => mEvent?.Invoke(value);

    /// <summary>Cancels the row's pending delayed calls and drops the handler.</summary>
    public void ClearInvoke()
    {
        CancelInvoke();
        mEvent = null;
    }

    protected override void OnRender()
    {
        base.OnRender();
        Event(Data);
    }
}
