using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// Overrides the sizes a layout group reads for this object. Negative values (the default) are unset and leave
/// the object's own preferred size (its text, image or group) in force.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Layout groups skip this object entirely.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the spare room this object takes, relative to its siblings'.</summary>
    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}
