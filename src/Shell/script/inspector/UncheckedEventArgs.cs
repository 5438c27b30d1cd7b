namespace FW
{
    /// <summary>What a tree item's <c>Unchecked</c> event carries.</summary>
    public sealed record UncheckedEventArgs(DataTreeViewItem Item);
}
