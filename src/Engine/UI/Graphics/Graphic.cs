using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Something a canvas draws: it builds a mesh (vertices in its layout node's space, triangle indices) in
/// <see cref="OnPopulateMesh"/>, then every enabled <see cref="IMeshModifier"/> on the same object rewrites it,
/// in component order. The mesh is rebuilt lazily, the next time it is needed after
/// <see cref="SetVerticesDirty"/> or a change of the rectangle. A graphic adds a layout node to its object
/// when it has none.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly ThreadLocal<VertexHelper> SharedHelper = new(() => new VertexHelper());
    private static readonly ThreadLocal<List<IMeshModifier>> SharedModifiers = new(() => new List<IMeshModifier>());

    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private Color _color = Color.White;
    private bool _verticesDirty = true;
    private Rect _builtRect;

    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private double _fadeStart, _fadeDuration;
    private bool _fadeUnscaled;

    /// <summary>Raised by <see cref="SetVerticesDirty"/> (and so by every change that alters the mesh), synchronously.</summary>
    public event Action? VerticesDirtied;

    /// <summary>Vertex colour of the mesh.</summary>
    public virtual Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointers can hit this graphic (hits also pass its object's raycast filters).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material the graphic draws with; null draws with the built-in UI shader.</summary>
    public virtual Material? Material { get; set; }

    /// <summary>Texture the mesh samples; null draws vertex colours only.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The object's layout node (added on first use when the object has a plain transform).</summary>
    public LayoutNode Node => Transform as LayoutNode ?? SceneObject.AddComponent<LayoutNode>();

    /// <summary>The canvas this graphic draws on (the nearest one above it), or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>True when the next draw or read of the mesh will rebuild it.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Times the mesh was rebuilt (diagnostics and tests).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The mesh's vertices in the layout node's space, rebuilt first when stale.</summary>
    public IReadOnlyList<UIVertex> Vertices { get { EnsureMesh(); return _vertices; } }

    /// <summary>Triangle indices into <see cref="Vertices"/>, three per triangle.</summary>
    public IReadOnlyList<int> Indices { get { EnsureMesh(); return _indices; } }

    /// <summary>Marks the mesh stale and raises <see cref="VerticesDirtied"/>.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        VerticesDirtied?.Invoke();
    }

    /// <summary>Marks everything stale (layout, mesh); graphics with more state override it.</summary>
    public virtual void SetAllDirty() => SetVerticesDirty();

    /// <summary>
    /// The tint the canvas multiplies the vertex colours by, as it stands now on the world's clock
    /// (game time, or unscaled time for fades that ignore the time scale).
    /// </summary>
    public Color CurrentTint
    {
        get
        {
            if (_fadeDuration <= 0 || World == null) return _tintTo;
            double now = _fadeUnscaled ? World.Time.UnscaledTime : World.Time.GameTime;
            double t = (now - _fadeStart) / _fadeDuration;
            return t >= 1 - 1e-9 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, (float)Math.Max(0, t));
        }
    }

    /// <summary>Fades the tint from its current value to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = false)
    {
        var from = CurrentTint;
        _tintTo = target;
        if (duration <= 0 || World == null)
        {
            _fadeDuration = 0;
            return;
        }
        _tintFrom = from;
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? World.Time.UnscaledTime : World.Time.GameTime;
        _fadeDuration = duration;
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> hits this graphic: inside its rectangle and accepted by
    /// every enabled <see cref="IRaycastFilter"/> on its object.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var node = Node;
        if (!node.ScreenPointToLocalPoint(screenPoint, out var local) || !node.Rect.Contains(local)) return false;
        var world = node.TransformPoint(new Vector3(local, 0));
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRaycastFilter filter && comps[i].IsActiveAndEnabled && !filter.IsRaycastLocationValid(screenPoint, world))
                return false;
        }
        return true;
    }

    /// <summary>Rebuilds the mesh now when it is stale or the rectangle changed since it was built.</summary>
    public void EnsureMesh()
    {
        if (!_verticesDirty && Node.Rect == _builtRect) return;
        Rebuild();
    }

    /// <summary>Builds the mesh for the current rectangle. The helper arrives empty.</summary>
    protected abstract void OnPopulateMesh(VertexHelper vh);

    protected internal override void OnCreate() => _ = Node;

    protected internal override void OnEnable() => SetAllDirty();

    private void Rebuild()
    {
        _verticesDirty = false;
        _builtRect = Node.Rect;
        var vh = SharedHelper.Value!;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            var modifiers = SharedModifiers.Value!;
            modifiers.Clear();
            SceneObject.GetComponents(modifiers);
            foreach (var m in modifiers)
            {
                if (m is Component { IsActiveAndEnabled: false }) continue;
                m.ModifyMesh(vh);
            }
            modifiers.Clear();
        }
        catch (Exception e)
        {
            HookFailed(e, "mesh build");
            vh.Clear();
        }
        vh.FillMesh(_vertices, _indices);
        vh.Clear();
        RebuildCount++;
    }
}
