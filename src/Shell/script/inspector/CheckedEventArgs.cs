namespace FW
{
    /// <summary>What a tree item's <c>Checked</c> event carries.</summary>
    public sealed record CheckedEventArgs(DataTreeViewItem Item);
}
