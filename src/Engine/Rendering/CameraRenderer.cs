/*
 * Draws one camera at a time through buffers that calls on the same instance reuse, which is why
 * nested calls go to a fresh instance. RenderCameraCore either draws straight into the camera's
 * target or, when there is post-processing, draws into a temporary texture and passes the picture
 * from step to step. In both cases DrawContents does the drawing: CollectRenderers filters and
 * sorts the registry into the entry array, the renderers submit to one batch, and the canvases
 * follow on top.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Draws one camera's view: the clear, the world renderers it sees in sorting order, the world canvases it sees,
/// the canvases that name it, then its post-processing. Buffers are kept between frames.
/// </summary>
internal sealed class CameraRenderer
{
    private readonly WorldBatch _batch = new();
    private readonly CanvasDrawer _canvasDrawer = new();
    private readonly UIVertex[] _quad = new UIVertex[4];
    private readonly List<IPostProcessEffect> _effects = new();
    private readonly List<Canvas> _canvases = new();
    private Entry[] _entries = new Entry[256];
    private RenderTexture? _tempA, _tempB;
    private int _depth;

    public CameraRenderer(RenderRegistry registry) => Registry = registry;

    public RenderRegistry Registry { get; }

    /// <summary>Renderers submitted by the last camera drawn (diagnostics and tests).</summary>
    public int LastRendererCount { get; private set; }

    private struct Entry
    {
        public Renderer Renderer;
        // Layer, order and depth packed so that one unsigned compare sorts them (see Pack).
        public ulong Key, OwnKey;
        /// <summary>
        /// Group is the outermost sorting group's serial, or 0 without one.
        /// </summary>
        public long Group, Serial;
    }

    private readonly struct EntryComparer : IComparer<Entry>
    {
        /// <summary>
        /// Group is compared before OwnKey so that two groups with equal keys do not interleave
        /// their members. Serial settles full ties, since the span sort is not stable and could
        /// otherwise swap equal renderers between frames.
        /// </summary>
        public int Compare(Entry a, Entry b)
        {
            int c = a.Key.CompareTo(b.Key);
            if (c != 0) return c;
            c = a.Group.CompareTo(b.Group);
            if (c != 0) return c;
            c = a.OwnKey.CompareTo(b.OwnKey);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        }
    }

    public void RenderCamera(IRenderer renderer, Camera camera)
    {
        // A camera drawn from inside another's drawing (an effect rendering a camera) must not share the buffers.
        if (_depth > 0) { new CameraRenderer(Registry).RenderCamera(renderer, camera); return; }
        _depth++;
        // The finally keeps a throwing draw from leaving the depth above 0, which would send every
        // later call to a new instance.
        try { RenderCameraCore(renderer, camera); }
        finally { _depth--; }
    }

    private void RenderCameraCore(IRenderer renderer, Camera camera)
    {
        var target = camera.TargetTexture;
        var pixelRect = camera.PixelRect;
        if (pixelRect.Width < 1 || pixelRect.Height < 1) return;
        var clearColour = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : Color.Clear;
        // Beginning a target clears the whole of it, so the background colour goes in only when
        // the camera covers it all; a partial viewport is coloured separately below.
        if (target != null) renderer.BeginRenderTarget(target, WholeTarget(camera) ? clearColour : Color.Clear);
        try
        {
            CollectEffects(camera);
            if (_effects.Count == 0 && camera.PostProcessMaterial == null)
            {
                // The quad is needed on the screen, which nothing here has cleared, and for a
                // partial viewport; a wholly covered target already got its colour.
                if (camera.ClearFlags == CameraClearFlags.SolidColor && (target == null || !WholeTarget(camera)))
                    CameraImage.FillQuad(renderer, _quad, pixelRect, camera.BackgroundColor);
                DrawContents(renderer, camera, pixelRect);
                return;
            }
            int w = Math.Max(1, (int)MathF.Round(pixelRect.Width)), h = Math.Max(1, (int)MathF.Round(pixelRect.Height));
            var source = Temp(ref _tempA, w, h, renderer);
            // The texture holds only the viewport, so contents are drawn from (0, 0); the position
            // in pixelRect comes back in with the last step.
            renderer.BeginRenderTarget(source, clearColour);
            try { DrawContents(renderer, camera, new RectangleF(0, 0, w, h)); }
            finally { renderer.EndRenderTarget(); }
            int steps = _effects.Count + (camera.PostProcessMaterial != null ? 1 : 0);
            for (int i = 0; i < steps; i++)
            {
                bool last = i == steps - 1;
                // A null destination makes the blit land in pixelRect on the camera's own target.
                var destination = last ? null : Temp(ref _tempB, w, h, renderer);
                var image = new CameraImage(renderer, camera, source, destination, pixelRect);
                if (i < _effects.Count)
                {
                    try { _effects[i].OnRenderImage(image); }
                    catch (Exception e) { Registry.World.HandleException(e, $"post-process effect {_effects[i].GetType().Name}"); }
                }
                else image.Blit(camera.PostProcessMaterial);
                // Covers an effect that did not blit or threw before it could; without this the
                // following steps would lose the image.
                if (!image.Done) image.Blit();
                // Swapping makes this result the next source and frees the old source to be
                // written. With three steps the image goes A to B, B to A, then A to the viewport.
                if (!last) (_tempA, _tempB, source) = (_tempB, _tempA, destination!);
            }
        }
        finally
        {
            _effects.Clear();
            if (target != null) renderer.EndRenderTarget();
        }
    }

    private static bool WholeTarget(Camera camera) => camera.NormalizedRect == new RectangleF(0, 0, 1, 1);

    private void CollectEffects(Camera camera)
    {
        _effects.Clear();
        var comps = camera.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPostProcessEffect effect && comps[i].IsActiveAndEnabled) _effects.Add(effect);
    }

    private RenderTexture Temp(ref RenderTexture? slot, int w, int h, IRenderer renderer)
    {
        if (slot != null && slot.Width == w && slot.Height == h) return slot;
        if (slot != null) renderer.ReleaseRenderTexture(slot);
        return slot = new RenderTexture(w, h);
    }

    private void DrawContents(IRenderer renderer, Camera camera, RectangleF pixelRect)
    {
        var worldToView = camera.WorldToCameraMatrix;
        var toPixels = worldToView * camera.ProjectionToPixels(pixelRect);
        bool projective = !camera.Orthographic;
        _batch.Begin(renderer, toPixels, projective, worldToView, pixelRect);
        int n = CollectRenderers(camera, worldToView);
        for (int i = 0; i < n; i++)
        {
            var r = _entries[i].Renderer;
            try { r.Submit(_batch); }
            catch (Exception e) { r.HookFailed(e, "render"); }
            // The array outlives the frame, so a kept reference would hold a removed renderer in
            // memory.
            _entries[i].Renderer = null!;
        }
        // What the batch still holds has to go out before the canvases are drawn, or it would land
        // on top of them.
        _batch.Flush();
        LastRendererCount = n;

        _canvases.Clear();
        _canvases.AddRange(UIRegistry.For(Registry.World).Canvases);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var mode = canvas.EffectiveRenderMode;
            if (mode == RenderMode.WorldSpace && camera.SeesLayer(canvas.SceneObject.Layer))
                _canvasDrawer.Draw(renderer, canvas, toPixels, projective, pixelRect);
        }
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.EffectiveRenderMode != RenderMode.ScreenSpaceCamera || !ReferenceEquals(canvas.WorldCamera, camera)) continue;
            canvas.RefreshLayout(new Vector2(pixelRect.Width, pixelRect.Height));
            _canvasDrawer.Draw(renderer, canvas, CanvasDrawer.FlipInto(pixelRect), false, pixelRect);
        }
        _canvases.Clear();
    }

    private int CollectRenderers(Camera camera, Matrix4x4 worldToView)
    {
        var renderers = Registry.Renderers;
        var world = Registry.World;
        bool groups = Registry.SortingGroupCount > 0;
        // Grows to at least double: from 256 slots, 300 renderers give 512 and 600 give 600. This
        // has to come before the loop, which takes refs into the array.
        if (_entries.Length < renderers.Count) Array.Resize(ref _entries, Math.Max(renderers.Count, _entries.Length * 2));
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !r.IsActiveAndEnabled) continue;
            var so = r.SceneObject;
            if (!camera.SeesLayer(so.Layer)) continue;
            // Slots keep values from earlier frames, so each field has to be written, including
            // the 0 for Group below.
            ref var e = ref _entries[n++];
            e.Renderer = r;
            var m = r.Transform.LocalToWorld;
            float depth = Vector3.Transform(new Vector3(m.M41, m.M42, m.M43), worldToView).Z;
            e.OwnKey = Pack(SortingLayer.ValueIn(world, r.SortingLayerName), r.SortingOrder, depth);
            e.Serial = r.Serial;
            SortingGroup? group = groups ? OutermostGroup(so) : null;
            if (group != null)
            {
                e.Group = group.Serial;
                // Members share the group's key, so outside renderers sort before or after the
                // group as a whole; OwnKey then orders the members inside it.
                e.Key = Pack(SortingLayer.ValueIn(world, group.SortingLayerName), group.SortingOrder,
                    Vector3.Transform(group.Transform.Position, worldToView).Z);
            }
            else
            {
                e.Group = 0;
                e.Key = e.OwnKey;
            }
        }
        var span = _entries.AsSpan(0, n);
        var comparer = new EntryComparer();
        bool sorted = true;
        for (int i = 1; i < n && sorted; i++) sorted = comparer.Compare(span[i - 1], span[i]) <= 0;
        // Writing the order back needs n to equal the registry's count; with skipped renderers the
        // span is shorter, and copying it would drop some and duplicate others.
        if (!sorted)
        {
            span.Sort(comparer);
            // Keep the registry in this order: the next frame usually finds it sorted already.
            if (n == renderers.Count)
                for (int i = 0; i < n; i++) renderers[i] = span[i].Renderer;
        }
        return n;
    }

    /// <summary>
    /// Sorting layer (8 bits), order in layer (16 bits, clamped), then depth, farther first (32 bits), as one
    /// unsigned number that sorts in drawing order.
    /// </summary>
    private static ulong Pack(int layer, int order, float depth)
    {
        ulong l = (ulong)Math.Clamp(layer, 0, 255);
        // Subtracting the minimum makes the order unsigned: -32768 becomes 0 and 0 becomes 32768.
        ulong o = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue);
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        // Float bits in ascending order of value, then flipped so farther (larger depth) comes first.
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        // Depth 2 packs to 0x3FFFFFFF and depth 1 to 0x407FFFFF, so the farther one sorts first;
        // depth -1 gives 0xBF800000 and comes after both. The complement is taken on the uint,
        // leaving the layer and order bits alone.
        return (l << 48) | (o << 32) | ~ascending;
    }

    /// <summary>
    /// Walks from the object itself to the root, and later finds overwrite earlier ones, so the
    /// topmost enabled group wins.
    /// </summary>
    private static SortingGroup? OutermostGroup(Scenes.SceneObject so)
    {
        SortingGroup? found = null;
        for (var o = so; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SortingGroup g && g.IsActiveAndEnabled) { found = g; break; }
        }
        return found;
    }
}
