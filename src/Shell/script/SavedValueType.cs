/*
 * Describes how one host type is saved: its kind and, for composite types, a fixed number of
 * floats with a pair of functions that convert to and from them. Simple kinds come from Of;
 * vectors, colours, rectangles and bounds go through Composite. The order of the floats is the
 * storage format, so changing it makes values already saved read back wrongly.
 */
using System.Numerics;
using Lantern.Engine.Rendering;

namespace FW;

/// <summary>One entry of the saved-value type table: a host type and how its values are stored.</summary>
public sealed class SavedValueType
{
    /// <summary>
    /// Set only for the Floats kind, so Pack and Unpack must not be called on an entry made by Of.
    /// </summary>
    private readonly Func<object, float[]>? _pack;
    private readonly Func<float[], object>? _unpack;

    private SavedValueType(Type type, SavedValueKind kind, int floatCount = 0, Func<object, float[]>? pack = null, Func<float[], object>? unpack = null)
    {
        Type = type;
        Kind = kind;
        FloatCount = floatCount;
        _pack = pack;
        _unpack = unpack;
    }

    public Type Type { get; }
    public SavedValueKind Kind { get; }
    /// <summary>Floats per value for <see cref="SavedValueKind.Floats"/>.</summary>
    public int FloatCount { get; }

    public float[] Pack(object value) => _pack!(value);
    public object Unpack(float[] floats) => _unpack!(floats);

    public static SavedValueType Of(Type type, SavedValueKind kind) =>
        kind == SavedValueKind.Floats ? throw new ArgumentException("composite types need their float layout") : new(type, kind);

    /// <summary>
    /// Wraps typed functions as untyped ones; the cast throws if the value is not a T. The count
    /// must equal the length pack returns and cover each index unpack reads, as nothing here checks
    /// it.
    /// </summary>
    private static SavedValueType Composite<T>(int count, Func<T, float[]> pack, Func<float[], T> unpack) where T : notnull =>
        new(typeof(T), SavedValueKind.Floats, count, v => pack((T)v), f => unpack(f));

    public static SavedValueType Vector2 { get; } = Composite<Vector2>(2, v => [v.X, v.Y], f => new Vector2(f[0], f[1]));
    public static SavedValueType Vector3 { get; } = Composite<Vector3>(3, v => [v.X, v.Y, v.Z], f => new Vector3(f[0], f[1], f[2]));
    public static SavedValueType Vector4 { get; } = Composite<Vector4>(4, v => [v.X, v.Y, v.Z, v.W], f => new Vector4(f[0], f[1], f[2], f[3]));
    public static SavedValueType Colour { get; } = Composite<Color>(4, c => [c.R, c.G, c.B, c.A], f => new Color(f[0], f[1], f[2], f[3]));

    /// <summary>A rectangle type, stored as x, y, width, height.</summary>
    public static SavedValueType Rect<T>(Func<T, (float X, float Y, float Width, float Height)> parts, Func<float, float, float, float, T> make) where T : notnull =>
        Composite<T>(4, r => { var p = parts(r); return [p.X, p.Y, p.Width, p.Height]; }, f => make(f[0], f[1], f[2], f[3]));

    /// <summary>A bounds type, stored per axis as centre then size: centre.x, size.x, centre.y, size.y,
    /// centre.z, size.z.</summary>
    public static SavedValueType Bounds<T>(Func<T, (Vector3 Center, Vector3 Size)> parts, Func<Vector3, Vector3, T> make) where T : notnull =>
        Composite<T>(6, b =>
        {
            var (c, s) = parts(b);
            // Centre (1, 2, 3) and size (4, 5, 6) become 1, 4, 2, 5, 3, 6; reading takes the
            // centre from indexes 0, 2, 4 and the size from 1, 3, 5.
            return [c.X, s.X, c.Y, s.Y, c.Z, s.Z];
        }, f => make(new Vector3(f[0], f[2], f[4]), new Vector3(f[1], f[3], f[5])));
}
