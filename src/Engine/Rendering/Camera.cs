using System.Drawing;
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Looks into the world from its object's position along the object's forward axis (+z), x right and y up, and
/// draws the world renderers and canvases of the layers in <see cref="CullingMask"/> into its viewport of the screen
/// or into <see cref="TargetTexture"/>. Cameras draw in ascending <see cref="Depth"/> (ties in creation order), those
/// with a target texture before those on the screen; screen-space overlay canvases draw after every camera.
/// <para>
/// Coordinates: screen points are target pixels with the origin at the top-left (as input reports them) and z the
/// distance in world units in front of the camera; viewport points are 0..1 over the camera's rectangle with (0, 0)
/// at its bottom-left.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static long _nextSerial;
    private float _depth;

    /// <summary>Orthographic (true, the default for 2D) or perspective projection.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras with a higher depth draw later, on top.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; if (World != null) RenderRegistry.For(World).SortCameras(); }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The viewport as a part of the target, 0..1 on each axis: x from the left, y from the bottom.</summary>
    public RectangleF Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers drawn: bit n set draws objects on layer n. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this off-screen target instead of the screen (its UI laid out for the target's size).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>A full-screen pass over the camera's finished image with this material (after any effect components).</summary>
    public Material? PostProcessMaterial { get; set; }

    internal long Serial { get; private set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera that draws on the screen; null without one.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var cameras = RenderRegistry.For(world).Cameras;
            foreach (var c in cameras) if (c.SceneObject.Tag == MainCameraTag) return c;
            foreach (var c in cameras) if (c.TargetTexture == null) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras of the current world in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current is { } w ? RenderRegistry.For(w).Cameras.ToArray() : Array.Empty<Camera>();

    /// <summary>Size in pixels of what the camera draws into: the target texture, or the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height)
        : World is { } w ? new Vector2(w.Screen.Width, w.Screen.Height) : Vector2.Zero;

    /// <summary>The viewport in target pixels, origin at the top-left.</summary>
    public RectangleF PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = NormalizedRect;
            return new RectangleF(r.X * size.X, (1 - r.Y - r.Height) * size.Y, r.Width * size.X, r.Height * size.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to view space (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>The camera's forward direction in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>
    /// World to target pixels for a viewport at <paramref name="pixelRect"/>: an affine matrix for orthographic
    /// cameras; for perspective ones divide x and y by w (which is then the view depth).
    /// </summary>
    public Matrix4x4 WorldToPixelMatrix(RectangleF pixelRect) => WorldToCameraMatrix * ProjectionToPixels(pixelRect);

    /// <summary>View space to target pixels (see <see cref="WorldToPixelMatrix"/>).</summary>
    public Matrix4x4 ProjectionToPixels(RectangleF r)
    {
        float aspect = r.Height > 0 ? r.Width / r.Height : 1f;
        float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
        if (Orthographic)
        {
            float size = MathF.Max(OrthographicSize, 1e-6f);
            return new Matrix4x4(
                0.5f * r.Width / (size * aspect), 0, 0, 0,
                0, -0.5f * r.Height / size, 0, 0,
                0, 0, 1, 0,
                cx, cy, 0, 1);
        }
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect * 0.5f * r.Width, 0, 0, 0,
            0, -f * 0.5f * r.Height, 0, 0,
            cx, cy, 1, 1,
            0, 0, 0, 0);
    }

    /// <summary>The world point in target pixels (top-left origin); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var p = Vector4.Transform(new Vector4(v, 1), ProjectionToPixels(PixelRect));
        if (Orthographic) return new Vector3(p.X, p.Y, v.Z);
        float w = MathF.Abs(p.W) < 1e-7f ? 1e-7f : p.W;
        return new Vector3(p.X / w, p.Y / w, v.Z);
    }

    /// <summary>The target pixel (top-left origin) at distance z in front of the camera, as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var r = PixelRect;
        float ndcX = r.Width > 0 ? (screenPoint.X - r.X) / r.Width * 2f - 1f : 0f;
        float ndcY = r.Height > 0 ? 1f - (screenPoint.Y - r.Y) / r.Height * 2f : 0f;
        return ViewToWorld(ndcX, ndcY, screenPoint.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var s = WorldToScreenPoint(worldPoint);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? 1f - (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>The viewport point (0..1, bottom-left origin) at distance z in front of the camera, as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint) =>
        ViewToWorld(viewportPoint.X * 2f - 1f, viewportPoint.Y * 2f - 1f, viewportPoint.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewportPoint.X * r.Width, r.Y + (1f - viewportPoint.Y) * r.Height, viewportPoint.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screenPoint)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screenPoint.X - r.X) / r.Width : 0, r.Height > 0 ? 1f - (screenPoint.Y - r.Y) / r.Height : 0, screenPoint.Z);
    }

    /// <summary>The ray from the near plane through the screen point (orthographic: parallel to the forward axis).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var near = ScreenToWorldPoint(new Vector3(screenPoint, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screenPoint, MathF.Max(FarClipPlane, NearClipPlane + 1f)));
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var s = ViewportToScreenPoint(new Vector3(viewportPoint, 0));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    /// <summary>True when the layer is in <see cref="CullingMask"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// Renders the camera now into <see cref="TargetTexture"/> (which it needs), outside the frame's rendering step
    /// too: for captures and cameras that are kept disabled and drawn on demand.
    /// </summary>
    public void Render()
    {
        if (TargetTexture == null) throw new InvalidOperationException($"camera '{SceneObject.Name}' has no target texture to render into");
        if (World == null) return;
        RenderRegistry.For(World).Drawer.RenderCamera(World.Renderer, this);
    }

    /// <summary>
    /// Draws the camera into an off-screen target of <paramref name="width"/> × <paramref name="height"/> (its UI laid
    /// out for that size), reads it back and releases the target. The camera's own target is left as it was.
    /// </summary>
    public Bitmap Capture(int width, int height)
    {
        if (World == null) throw new InvalidOperationException("camera is not in a world");
        var target = new RenderTexture(width, height);
        var previous = TargetTexture;
        TargetTexture = target;
        try
        {
            Render();
            return World.Renderer.ReadPixels(target);
        }
        finally
        {
            TargetTexture = previous;
            World.Renderer.ReleaseRenderTexture(target);
        }
    }

    /// <summary>The viewport clamped to 0..1.</summary>
    internal RectangleF NormalizedRect
    {
        get
        {
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
            float x1 = Math.Clamp(r.Right, 0, 1), y1 = Math.Clamp(r.Bottom, 0, 1);
            return new RectangleF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    protected internal override void OnCreate() => Serial = Interlocked.Increment(ref _nextSerial);

    protected internal override void OnEnable() => RenderRegistry.For(AttachedWorld).AddCamera(this);

    protected internal override void OnDisable()
    {
        if (World != null) RenderRegistry.For(World).RemoveCamera(this);
    }

    private Vector3 ViewToWorld(float ndcX, float ndcY, float z)
    {
        float aspect = Aspect;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(ndcX * OrthographicSize * aspect, ndcY * OrthographicSize, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(ndcX * z * t * aspect, ndcY * z * t, z);
        }
        var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(view, camToWorld);
    }
}
