namespace FW
{
    /// <summary>What a tree item's <c>Selected</c> event carries.</summary>
    public sealed record SelectedEventArgs(DataTreeViewItem Item);
}
