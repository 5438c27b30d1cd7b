using System.Numerics;

namespace Lantern.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Every object has exactly one;
/// adding a subclass (such as a layout node) replaces it and keeps the local values. World matrices are
/// cached and recomputed when this transform or an ancestor changes. Row-vector convention
/// (System.Numerics): <c>world = local * parentWorld</c>.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; Changed(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; Changed(); } }
    }

    /// <summary>Rotation about the Z axis in degrees (the only rotation 2D content uses).</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = _localRotation;
            double siny = 2.0 * (q.W * q.Z + q.X * q.Y);
            double cosy = 1.0 - 2.0 * (q.Y * q.Y + q.Z * q.Z);
            return (float)(Math.Atan2(siny, cosy) * 180.0 / Math.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; Changed(); } }
    }

    /// <summary>Local translation, rotation and scale as one matrix.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var parent = SceneObject.Parent;
                _localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.Transform.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position; setting it moves the object so it lands there under its current parent.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = SceneObject.Parent;
            LocalPosition = parent == null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent == null ? _localRotation : Quaternion.Normalize(parent.Transform.Rotation * _localRotation);
        }
        set
        {
            var parent = SceneObject.Parent;
            LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value);
        }
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled ancestors).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent == null ? _localScale : parent.Transform.LossyScale * _localScale;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => SceneObject.SiblingIndex;

    public void SetSiblingIndex(int index) => SceneObject.SetSiblingIndex(index);

    public void SetAsLastSibling() => SceneObject.SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SceneObject.SetSiblingIndex(0);

    public SceneObject? Parent => SceneObject.Parent;

    public void SetParent(Transform? parent, bool keepWorldPosition = true) =>
        SceneObject.SetParent(parent?.SceneObject, keepWorldPosition);

    /// <summary>Called whenever the local values change, before the world matrices are marked stale.</summary>
    protected virtual void OnLocalChanged()
    {
    }

    /// <summary>Copies local values from the transform this one replaces.</summary>
    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _worldDirty = true;
    }

    /// <summary>Sets local values so that the given world matrix is kept under the new parent.</summary>
    internal void SetFromWorld(Matrix4x4 world)
    {
        var parent = SceneObject.Parent;
        var local = world;
        if (parent != null && Matrix4x4.Invert(parent.Transform.LocalToWorld, out var inv)) local = world * inv;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = rotation;
            _localPosition = translation;
        }
        else
        {
            _localPosition = local.Translation;
        }
        Changed();
    }

    /// <summary>A stale node has only stale descendants, so propagation can stop there unless forced.</summary>
    internal void MarkWorldDirty(bool force = false)
    {
        if (_worldDirty && !force) return;
        _worldDirty = true;
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkWorldDirty();
    }

    private void Changed()
    {
        OnLocalChanged();
        MarkWorldDirty(force: true);
    }
}
