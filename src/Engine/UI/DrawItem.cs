using System.Drawing;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.UI;

/// <summary>
/// A graphic in drawing order with the screen rectangle its masks clip it to (null: unclipped), the alpha of its
/// canvas groups, and whether those groups let it take pointer hits.
/// </summary>
internal readonly record struct DrawItem(Graphic Graphic, RectangleF? Clip, float GroupAlpha, bool BlocksRaycasts);
