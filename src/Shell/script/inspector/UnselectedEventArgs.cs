namespace FW
{
    /// <summary>What a tree item's <c>Unselected</c> event carries.</summary>
    public sealed record UnselectedEventArgs(DataTreeViewItem Item);
}
