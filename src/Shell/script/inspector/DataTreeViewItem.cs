/*
 * Holds one node of the debug tree as plain mutable state plus the events that report user actions
 * on it. Setting a property such as IsChecked or IsSelected raises nothing; TreeViewControl
 * changes the state while drawing and then calls the matching Raise method. The AddItem overloads
 * build the hierarchy by handing the new child this item and its control.
 */
namespace FW
{
    /// <summary>One row of a <see cref="TreeViewControl"/>: a header, its children and the row's state and events.</summary>
    public sealed class DataTreeViewItem
    {
        public DataTreeViewItem(TreeViewControl? parentControl, DataTreeViewItem? parent, string header)
        {
            ParentControl = parentControl;
            Parent = parent;
            // A null header becomes empty text because the control calls Replace on the header
            // when it builds the row's label.
            Header = header ?? "";
        }

        public string Header { get; set; }
        public bool IsExpanded { get; set; }
        public bool IsCheckBox { get; set; }
        public bool IsChecked { get; set; }
        public bool IsHover { get; set; }
        public bool IsSelected { get; set; }
        /// <summary>
        /// An item put in here directly keeps the Parent it was constructed with; AddItem sets the
        /// link to match.
        /// </summary>
        public List<DataTreeViewItem> Items { get; } = new();
        public TreeViewControl? ParentControl { get; }
        public DataTreeViewItem? Parent { get; }
        public object? DataContext { get; set; }

        public event EventHandler<ClickEventArgs>? Click;
        public event EventHandler<CheckedEventArgs>? Checked;
        public event EventHandler<UncheckedEventArgs>? Unchecked;
        public event EventHandler<SelectedEventArgs>? Selected;
        public event EventHandler<UnselectedEventArgs>? Unselected;

        public DataTreeViewItem AddItem(string header) => Add(new DataTreeViewItem(ParentControl, this, header));

        public DataTreeViewItem AddItem(string header, bool isExpanded) =>
            Add(new DataTreeViewItem(ParentControl, this, header) { IsExpanded = isExpanded });

        /// <summary>Adds a check-box item.</summary>
        public DataTreeViewItem AddItem(string header, bool isExpanded, bool isChecked) =>
            Add(new DataTreeViewItem(ParentControl, this, header) { IsExpanded = isExpanded, IsCheckBox = true, IsChecked = isChecked });

        public bool HasChildItems() => Items.Count > 0;

        /// <summary>Drops every event handler (the tree is refilled and the old handlers belong to the old fill).</summary>
        public void ClearEvents()
        {
            // Covers this item alone: children keep their handlers until ClearEvents is called on
            // them too.
            Click = null;
            Checked = null;
            Unchecked = null;
            Selected = null;
            Unselected = null;
        }

        /// <summary>
        /// The control flips the state before raising, so a Checked handler already sees IsChecked
        /// as true.
        /// </summary>
        internal void RaiseClick() => Click?.Invoke(this, new ClickEventArgs(this));
        internal void RaiseChecked() => Checked?.Invoke(this, new CheckedEventArgs(this));
        internal void RaiseUnchecked() => Unchecked?.Invoke(this, new UncheckedEventArgs(this));
        internal void RaiseSelected() => Selected?.Invoke(this, new SelectedEventArgs(this));
        internal void RaiseUnselected() => Unselected?.Invoke(this, new UnselectedEventArgs(this));

        public override string ToString() => Header;

        /// <summary>
        /// Returns the child, not this item, so AddItem("a").AddItem("b") puts b under a.
        /// </summary>
        private DataTreeViewItem Add(DataTreeViewItem item)
        {
            Items.Add(item);
            return item;
        }
    }
}
