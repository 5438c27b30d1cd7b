using Lantern.Engine.Scenes;

namespace Lantern.Engine.Widgets;

/// <summary>
/// The component on a recycled list row: the list hands it a row index and that row's data whenever the row object is
/// shown for another row. Subclasses draw the data in <see cref="OnRender"/>.
/// </summary>
public class ListItem : Component
{
    /// <summary>The row shown, or -1 while the object waits in the pool.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The data of the row (the list's data entry at <see cref="Index"/>; null without data).</summary>
    public object? Data { get; internal set; }

    /// <summary>The row's own drawing; called after <see cref="Index"/> and <see cref="Data"/> are set.</summary>
    protected virtual void OnRender()
    {
    }

    internal void Render(int index, object? data)
    {
        Index = index;
        Data = data;
        try { OnRender(); }
        catch (Exception e) { HookFailed(e, nameof(OnRender)); }
    }
}
