namespace FW
{
    /// <summary>What a tree item's <c>Click</c> event carries.</summary>
    public sealed record ClickEventArgs(DataTreeViewItem Item);
}
