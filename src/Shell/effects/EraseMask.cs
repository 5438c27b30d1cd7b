using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;

namespace FW;

/// <summary>
/// A scratch-off layer: the player's finger erases round spots of the raw image's picture (and the curve between
/// drag points); when <see cref="rate"/> percent of the pixels that were visible are gone, the layer hides itself
/// and <see cref="eraserEndEvent"/> runs.
/// </summary>
public class EraseMask : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RawImage? uiTex;
    public int brushSize = 50;
    public float rate = 90;
    public float radius = 12;
    public float distance = 1;
    public Action? eraserStartEvent;
    public Action? eraserEndEvent;

    public Texture2D? MyTex;
    public int mWidth, mHeight;
    public int colorA;
    public int maxColorA;
    public bool isStartEraser, isEndEraser, startDraw, twoPoints;
    public Vector2 lastPos, penultPos;
    public float fate;

    private readonly List<Vector2> _curve = new();

    protected override void OnStart() => EnsureLayer();

    /// <summary>Copies the raw image's picture into the layer's own texture (done on the first frame, or the first touch).</summary>
    public bool EnsureLayer()
    {
        if (MyTex != null) return true;
        var source = uiTex?.Texture;
        if (uiTex == null || source == null) return false;
        if (source.RenderTarget != null)
        {
            World!.Log.Error("[EraseMask] " + SceneObject.Name + ": the picture is a render target, whose pixels cannot be erased");
            return false;
        }
        MyTex = new Texture2D(source.Width, source.Height, (byte[])source.Pixels.Clone()) { Name = source.Name + " (scratch)" };
        mWidth = MyTex.Width;
        mHeight = MyTex.Height;
        // Only pixels that can be seen can be scratched away: counting transparent ones too would keep a
        // partly transparent layer from ever reaching its rate.
        maxColorA = 0;
        var px = MyTex.Pixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 0) maxColorA++;
        colorA = 0;
        isStartEraser = isEndEraser = startDraw = twoPoints = false;
        uiTex.Texture = MyTex;
        return true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isEndEraser || !EnsureLayer()) return;
        startDraw = true;
        penultPos = eventData.Position;
        Erase(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isEndEraser || !EnsureLayer()) return;
        var pos = eventData.Position;
        if (twoPoints && Vector2.Distance(pos, lastPos) > distance)
        {
            Erase(pos);
            float moved = Vector2.Distance(pos, lastPos);
            int n = Math.Clamp((int)(moved / radius), 1, 10);
            _curve.Clear();
            _curve.Add(lastPos);
            for (int k = 1; k < n; k++) _curve.Add(Bezier(lastPos, penultPos, pos, (float)k / n));
            _curve.Add(pos);
            foreach (var p in _curve) Erase(p);
            lastPos = pos;
            if (_curve.Count >= 3) penultPos = _curve[^2];
        }
        else
        {
            twoPoints = true;
            lastPos = pos;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isEndEraser) return;
        startDraw = false;
        twoPoints = false;
    }

    /// <summary>Points of the drag curve erased by the last drag event (for tests and tools).</summary>
    public IReadOnlyList<Vector2> LastCurve => _curve;

    private static Vector2 Bezier(Vector2 start, Vector2 control, Vector2 end, float t) =>
        (1 - t) * (1 - t) * start + 2 * t * (1 - t) * control + t * t * end;

    /// <summary>Erases a round spot at a screen point (origin top-left).</summary>
    public void Erase(Vector2 screenPoint)
    {
        if (MyTex == null || uiTex == null) return;
        var node = uiTex.Node;
        if (!node.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var rect = node.Rect;
        // Local units to texture pixels, origin at the centre (one to one at the picture's native size).
        float sx = rect.Width != 0 ? mWidth / rect.Width : 1, sy = rect.Height != 0 ? mHeight / rect.Height : 1;
        float a = (local.X - rect.Center.X) * sx, b = (local.Y - rect.Center.Y) * sy;
        int hw = mWidth / 2, hh = mHeight / 2;
        if (!(a > -hw && a < hw && b > -hh && b < hh)) return;
        int ia = (int)a, ib = (int)b;
        var px = MyTex.Pixels;
        long r2 = (long)brushSize * brushSize;
        for (int i = ia - brushSize; i < ia + brushSize; i++)
        {
            int x = i + hw;
            if ((uint)x >= (uint)mWidth) continue;
            for (int j = ib - brushSize; j < ib + brushSize; j++)
            {
                int yUp = j + hh;
                if ((uint)yUp >= (uint)mHeight) continue;
                if ((i - a) * (i - a) + (j - b) * (j - b) > r2) continue;
                // Texture rows run from the top; the layer's y runs up.
                int alpha = ((mHeight - 1 - yUp) * mWidth + x) * 4 + 3;
                if (px[alpha] == 0) continue;
                colorA++;
                px[alpha] = 0;
            }
        }
        if (!isStartEraser)
        {
            isStartEraser = true;
            InvokeRepeating(Measure, 0.2, 0.2);
            eraserStartEvent?.Invoke();
        }
        MyTex.MarkPixelsChanged();
    }

    private void Measure()
    {
        if (isEndEraser) return;
        fate = maxColorA == 0 ? 100 : MathF.Round(colorA / (float)maxColorA * 100, 2);
        if (fate < rate) return;
        isEndEraser = true;
        CancelInvoke(Measure);
        SceneObject.SetActive(false);
        eraserEndEvent?.Invoke();
    }
}
