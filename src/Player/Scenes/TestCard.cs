using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Player.Drawing;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Player.Scenes;

/// <summary>
/// The engine test card: colour bars, gradients, a texture, nested off-screen targets, a clipped shape and the
/// frame counter. Each part exercises one feature of the renderer, so a wrong one is visible at a glance.
/// </summary>
public sealed class TestCard : Component, IRenderPass
{
    private static readonly Color32[] Bars =
    {
        new(235, 235, 235), new(235, 235, 16), new(16, 235, 235), new(16, 235, 16),
        new(235, 16, 235), new(235, 16, 16), new(16, 16, 235),
    };

    private readonly Mesh _mesh = new();
    private Texture2D? _checker;
    private RenderTexture? _outer;
    private RenderTexture? _inner;
    private readonly TextGenerator _caption = new();
    private readonly Mesh _captionMesh = new();
    private FontFamily? _font;
    private bool _fontLooked;

    public int Order => 0;

    /// <summary>Frames this card has drawn.</summary>
    public long FramesDrawn { get; private set; }

    protected override void OnEnable() => World?.AddRenderPass(this);

    protected override void OnDisable() => World?.RemoveRenderPass(this);

    protected override void OnDestroy()
    {
        var renderer = World?.Renderer;
        if (renderer == null) return;
        if (_checker != null) renderer.ReleaseTexture(_checker);
        if (_outer != null) renderer.ReleaseRenderTexture(_outer);
        if (_inner != null) renderer.ReleaseRenderTexture(_inner);
    }

    public void Render(IRenderer r)
    {
        _checker ??= MakeChecker();
        _outer ??= new RenderTexture(160, 160);
        _inner ??= new RenderTexture(64, 64);
        float w = r.Width, h = r.Height;
        float margin = MathF.Round(MathF.Min(w, h) * 0.04f);

        // Colour bars over the top third.
        _mesh.Clear();
        float barW = (w - 2 * margin) / Bars.Length, barH = h * 0.3f;
        for (int i = 0; i < Bars.Length; i++) Shapes.Rect(_mesh, margin + i * barW, margin, barW, barH, Bars[i]);
        // Grey ramp and a vertex-colour gradient below them.
        float rampY = margin + barH;
        Shapes.Rect(_mesh, margin, rampY, w - 2 * margin, h * 0.06f, Color32.Black, Color32.White, Color32.White, Color32.Black);
        float gradY = rampY + h * 0.06f;
        Shapes.Rect(_mesh, margin, gradY, w - 2 * margin, h * 0.06f, new Color32(255, 0, 0), new Color32(0, 0, 255), new Color32(0, 255, 0), new Color32(255, 255, 0));
        Shapes.Frame(_mesh, 2, 2, w - 4, h - 4, 2, Color32.White);
        _mesh.Draw(r, null);

        float rowY = gradY + h * 0.06f + margin;
        float cell = MathF.Min(h - rowY - margin * 2 - h * 0.12f, w / 6);
        if (cell < 8) return;

        // Textured quad, tinted by vertex colour on its right half.
        _mesh.Clear();
        Shapes.Rect(_mesh, margin, rowY, cell, cell, Color32.White, new Color32(255, 160, 160), new Color32(255, 160, 160), Color32.White);
        _mesh.Draw(r, _checker);

        // A spinning triangle drawn through a transform.
        _mesh.Clear();
        float s = cell * 0.45f;
        Shapes.Triangle(_mesh, new Vector2(0, -s), new Vector2(s * 0.87f, s * 0.5f), new Vector2(-s * 0.87f, s * 0.5f),
            new Color32(255, 64, 64), new Color32(64, 255, 64), new Color32(64, 64, 255));
        var centre = new Vector2(margin * 2 + cell * 1.5f, rowY + cell / 2);
        float angle = (float)(AttachedWorld.Time.GameTime * 0.8);
        _mesh.Draw(r, null, Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0));

        // A circle clipped to its left half and top half.
        _mesh.Clear();
        var cc = new Vector2(margin * 3 + cell * 2.5f, rowY + cell / 2);
        Shapes.Circle(_mesh, cc, cell / 2, new Color32(255, 180, 0));
        _mesh.Draw(r, null, clip: new RectangleF(cc.X - cell / 2, cc.Y - cell / 2, cell / 2, cell / 2));
        _mesh.Clear();
        Shapes.Circle(_mesh, cc, cell / 2, new Color32(90, 60, 0));
        _mesh.Draw(r, null, clip: new RectangleF(cc.X, cc.Y - cell / 2, cell / 2, cell));

        // Nested off-screen targets: an arrow drawn into the inner one, which is drawn into the outer one.
        DrawTargets(r);
        _mesh.Clear();
        Shapes.Rect(_mesh, margin * 4 + cell * 3, rowY, cell, cell, Color32.White);
        _mesh.Draw(r, _outer.Texture);

        // Frame counter.
        _mesh.Clear();
        float digitH = h * 0.12f;
        SegmentDigits.AddNumber(_mesh, AttachedWorld.Time.FrameCount, margin, h - margin - digitH, digitH, Color32.White);
        _mesh.Draw(r, null);
        DrawCaption(r, w - margin, h - margin, digitH * 0.35f);
        FramesDrawn++;
    }

    /// <summary>A caption through the text engine, right-aligned at (right, bottom); skipped when the fonts are missing.</summary>
    private void DrawCaption(IRenderer r, float right, float bottom, float size)
    {
        if (!_fontLooked)
        {
            _fontLooked = true;
            _font = PlayerFonts.TryLoad(AttachedWorld.Paths.PackagedDataPath);
            if (_font == null) AttachedWorld.Log.Info("test card: fonts not found, caption left out");
        }
        if (_font == null || size < 4) return;
        var settings = new TextSettings
        {
            Font = _font,
            FontSize = (int)MathF.Round(size),
            Width = right,
            Height = size * 2,
            Pivot = new Vector2(1, 0),
            Alignment = TextAnchor.LowerRight,
            HorizontalOverflow = HorizontalOverflow.Overflow,
        };
        if (!_caption.Populate($"engine test card <color=#ffcc00>测试卡</color>  frame {AttachedWorld.Time.FrameCount}", settings) || _caption.Texture == null) return;
        _captionMesh.Clear();
        _caption.AppendTo(_captionMesh);
        // Text is laid out y-up from its pivot (here the bottom-right corner); the screen is y-down.
        _captionMesh.Draw(r, _caption.Texture, Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(right, bottom, 0));
    }

    private void DrawTargets(IRenderer r)
    {
        r.BeginRenderTarget(_outer!, new Color(0.1f, 0.45f, 0.5f, 1f));
        r.BeginRenderTarget(_inner!, new Color(1f, 0.55f, 0.1f, 1f));
        _mesh.Clear();
        // An arrow pointing to the top-left corner: upside-down or mirrored targets show at once.
        Shapes.Rect(_mesh, 6, 6, 36, 8, Color32.Black);
        Shapes.Rect(_mesh, 6, 14, 8, 28, Color32.Black);
        Shapes.Triangle(_mesh, new Vector2(14, 14), new Vector2(58, 50), new Vector2(50, 58), Color32.Black, Color32.Black, Color32.Black);
        _mesh.Draw(r, null);
        r.EndRenderTarget();
        _mesh.Clear();
        Shapes.Rect(_mesh, 16, 16, 128, 128, Color32.White);
        Shapes.Rect(_mesh, 0, 0, 12, 12, Color32.White);
        _mesh.Draw(r, _inner!.Texture);
        r.EndRenderTarget();
    }

    private static Texture2D MakeChecker()
    {
        var t = new Texture2D(8, 8) { Name = "checker", Filter = TextureFilter.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color32(250, 250, 250) : new Color32(40, 40, 160));
        // A red top-left texel marks the texture's orientation.
        t.SetPixel(0, 0, new Color32(255, 0, 0));
        t.MarkPixelsChanged();
        return t;
    }
}
