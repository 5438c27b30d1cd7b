using System.Drawing;

namespace Lantern.Engine.UI;

/// <summary>A graphic in drawing order with the screen rectangle its masks clip it to (null: unclipped).</summary>
internal readonly record struct DrawItem(Graphic Graphic, RectangleF? Clip);
