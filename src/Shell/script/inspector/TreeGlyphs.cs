namespace FW
{
    /// <summary>Text and width of the tree's glyph cells.</summary>
    public static class TreeGlyphs
    {
        /// <summary>Width of the <see cref="TextureIcons.BLANK"/> cell.</summary>
        public const float BlankWidth = 4;

        public static string Text(TextureIcons icon) => icon switch
        {
            TextureIcons.LAST_SIBLING_COLLAPSED or TextureIcons.MIDDLE_SIBLING_COLLAPSED => "+",
            TextureIcons.LAST_SIBLING_EXPANDED or TextureIcons.MIDDLE_SIBLING_EXPANDED => "-",
            TextureIcons.LAST_SIBLING_NO_CHILD or TextureIcons.MIDDLE_SIBLING_NO_CHILD => "-",
            TextureIcons.NORMAL_CHECKED => "x",
            TextureIcons.NORMAL_UNCHECKED => "o",
            _ => "",
        };

        /// <summary>The expander cell of a row: by its place among its siblings, whether it has children and is expanded.</summary>
        public static TextureIcons Expander(bool lastSibling, bool hasChildren, bool expanded) => (lastSibling, hasChildren, expanded) switch
        {
            (true, false, _) => TextureIcons.LAST_SIBLING_NO_CHILD,
            (true, true, true) => TextureIcons.LAST_SIBLING_EXPANDED,
            (true, true, false) => TextureIcons.LAST_SIBLING_COLLAPSED,
            (false, false, _) => TextureIcons.MIDDLE_SIBLING_NO_CHILD,
            (false, true, true) => TextureIcons.MIDDLE_SIBLING_EXPANDED,
            (false, true, false) => TextureIcons.MIDDLE_SIBLING_COLLAPSED,
        };

        public static TextureIcons CheckBox(bool isChecked) => isChecked ? TextureIcons.NORMAL_CHECKED : TextureIcons.NORMAL_UNCHECKED;
    }
}
