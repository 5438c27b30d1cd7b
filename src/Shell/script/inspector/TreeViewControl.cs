using System.Numerics;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// A tree of text rows in the debug GUI: expander and check-box glyphs, selectable headers (a selected header is
    /// copied to the clipboard) and a dotted-path search. Its owner (the data panel) draws it with <see cref="OnGui"/>
    /// inside its window when <see cref="DisplayOnGame"/> is set.
    /// </summary>
    public sealed class TreeViewControl : Component
    {
        public const string RootHeader = "Root item";
        private const float HoverFontNear = 20, HoverFontFar = 12, HoverFalloff = 50;

        private DataTreeViewItem? _root;
        private DataTreeViewItem? _drawnSelected;
        private readonly Dictionary<DataTreeViewItem, float> _rowCentres = new(ReferenceEqualityComparer.Instance);

        public float X { get; set; }
        public float Y { get; set; }
        public float Width { get; set; } = 400;
        public float Height { get; set; } = 400;
        public float b_width = 40;
        public float b_height = 40;
        public bool IsHoverEnabled { get; set; } = true;
        public bool IsHoverAnimationEnabled { get; set; }
        public bool DisplayOnGame { get; set; }
        public bool DisplayOnScene { get; set; }
        public bool DisplayInInspector { get; set; }
        /// <summary>Glyphs as text; there are no icon images in this player, so the text is used either way.</summary>
        public bool m_forceButtonText = true;
        public bool m_forceDefaultSkin;
        public Vector2 ScrollPosition { get; set; }

        /// <summary>The root item, made on first use.</summary>
        public DataTreeViewItem RootItem => _root ??= new DataTreeViewItem(this, null, RootHeader) { IsExpanded = true };

        public string Header { get => RootItem.Header; set => RootItem.Header = value; }
        public List<DataTreeViewItem> Items => RootItem.Items;
        public object? DataContext { get => RootItem.DataContext; set => RootItem.DataContext = value; }
        public bool IsExpanded { get => RootItem.IsExpanded; set => RootItem.IsExpanded = value; }

        public DataTreeViewItem? SelectedItem { get; private set; }
        public DataTreeViewItem? HoverItem { get; private set; }

        public DataTreeViewItem AddItem(string header) => RootItem.AddItem(header);
        public DataTreeViewItem AddItem(string header, bool isExpanded) => RootItem.AddItem(header, isExpanded);
        public DataTreeViewItem AddItem(string header, bool isExpanded, bool isChecked) => RootItem.AddItem(header, isExpanded, isChecked);
        public bool HasChildItems() => RootItem.HasChildItems();

        /// <summary>Removes every child of the root (and the selection and hover state that pointed into them).</summary>
        public void ClearItems()
        {
            RootItem.Items.Clear();
            _rowCentres.Clear();
            if (SelectedItem != null && !ReferenceEquals(SelectedItem, RootItem)) Select(null);
            HoverItem = null;
        }

        /// <summary>Makes <paramref name="item"/> the selected one (null clears); its Unselected partner is raised after the next draw.</summary>
        public void Select(DataTreeViewItem? item)
        {
            if (SelectedItem != null) SelectedItem.IsSelected = false;
            SelectedItem = item;
            if (item != null) item.IsSelected = true;
        }

        /// <summary>
        /// Opens the path of headers <paramref name="path"/> ("a.b.c") from the root: at each level the children before the
        /// match are collapsed, the match expanded, and the last one selected.
        /// </summary>
        public void Search(string path)
        {
            string[] segments = (path ?? "").Split('.');
            var current = RootItem;
            for (int s = 0; s < segments.Length; s++)
            {
                DataTreeViewItem? match = null;
                foreach (var child in current.Items)
                {
                    if (child.Header == segments[s])
                    {
                        match = child;
                        break;
                    }
                    child.IsExpanded = false;
                }
                if (match == null)
                {
                    if (s < segments.Length - 1) Lantern.Engine.Core.Log.Error("DataCache 查找数据未找到:" + path);
                    return;
                }
                current.IsExpanded = true;
                match.IsExpanded = true;
                if (s == segments.Length - 1) Select(match);
                else current = match;
            }
        }

        /// <summary>Draws the tree into the open window: a scroll view of the view's size, the root at level 0.</summary>
        public void OnGui(DebugGui gui)
        {
            if (!DisplayOnGame) return;
            HoverItem = null;
            if (gui.BeginScrollView("tree##" + SceneObject.Name, new Vector2(Width, Height)))
            {
                DrawItem(gui, RootItem, 0, lastSibling: true, "0");
                ScrollPosition = gui.ScrollPosition;
            }
            gui.EndScrollView();
            if (_drawnSelected != null && !ReferenceEquals(_drawnSelected, SelectedItem)) _drawnSelected.RaiseUnselected();
            _drawnSelected = SelectedItem;
        }

        /// <summary>The labels a row's buttons carry (visible text, then a hidden id that keeps equal headers apart).</summary>
        public static string ExpanderLabel(TextureIcons icon, string id) => TreeGlyphs.Text(icon) + "##x" + id;
        public static string CheckLabel(TextureIcons icon, string id) => TreeGlyphs.Text(icon) + "##c" + id;
        public static string HeaderLabel(string header, string id) => header.Replace("##", "# #", StringComparison.Ordinal) + "##h" + id;

        private void DrawItem(DebugGui gui, DataTreeViewItem item, int level, bool lastSibling, string id)
        {
            var glyph = new DebugButtonStyle { Width = b_width, Height = b_height, Frameless = true };
            gui.BeginRow();
            for (int i = 0; i < level; i++) gui.Space(b_width);
            var expander = TreeGlyphs.Expander(lastSibling, item.HasChildItems(), item.IsExpanded);
            if (gui.Button(ExpanderLabel(expander, id), glyph)) item.IsExpanded = !item.IsExpanded;
            if (item.IsCheckBox)
            {
                if (gui.Button(CheckLabel(TreeGlyphs.CheckBox(item.IsChecked), id), glyph))
                {
                    item.IsChecked = !item.IsChecked;
                    SelectFromGui(gui, item, copy: false);
                    if (item.IsChecked) item.RaiseChecked();
                    else item.RaiseUnchecked();
                }
                gui.Space(TreeGlyphs.BlankWidth);
            }
            var style = new DebugButtonStyle
            {
                Width = -1,
                Height = b_height,
                AlignLeft = true,
                Padding = 5,
                Selected = item.IsSelected,
                // Plain text until selected; the GUI's hover look shows under the pointer.
                Frameless = !item.IsSelected,
                FontSize = HeaderFontSize(gui, item),
            };
            bool pressed = gui.Button(HeaderLabel(item.Header, id), style);
            var rect = gui.LastItemRect;
            if (!rect.IsEmpty) _rowCentres[item] = rect.Y + rect.Height / 2;
            item.IsHover = IsHoverEnabled && gui.IsLastItemHovered;
            if (item.IsHover) HoverItem = item;
            gui.EndRow();
            if (pressed)
            {
                SelectFromGui(gui, item, copy: true);
                item.RaiseClick();
            }
            if (!item.IsExpanded) return;
            // A handler may change the children while they are drawn; draw the list as it was.
            var children = item.Items.ToArray();
            for (int i = 0; i < children.Length; i++)
                DrawItem(gui, children[i], level + 1, i == children.Length - 1, id + "/" + i);
        }

        private void SelectFromGui(DebugGui gui, DataTreeViewItem item, bool copy)
        {
            if (item.IsSelected) return;
            Select(item);
            if (copy) gui.ClipboardText = item.Header;
            item.RaiseSelected();
        }

        // Rows near the pointer grow: 20 px on the row's centre line down to 12 px at 50 px away.
        private float HeaderFontSize(DebugGui gui, DataTreeViewItem item)
        {
            if (!IsHoverAnimationEnabled || !_rowCentres.TryGetValue(item, out float centre)) return 0;
            float distance = MathF.Abs(AttachedWorld.Input.PointerPosition.Y - centre);
            return HoverFontSize(distance);
        }

        public static float HoverFontSize(float distance) =>
            HoverFontNear + (HoverFontFar - HoverFontNear) * Math.Clamp(distance / HoverFalloff, 0f, 1f);
    }
}
