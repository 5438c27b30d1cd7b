namespace Lantern.Engine.Animation;

/// <summary>
/// What one curve of a clip animates: the object at <see cref="Path"/> below the animated one ("" is itself, "a/b" a
/// grandchild by names), the component type by name (base types count: "Graphic" finds an image) and the property.
/// Properties: "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z" on "Transform"; "active" (any type);
/// "name.r|g|b|a" for a colour property and "name.x|y|z|w" for a vector property; "name" for a float, bool
/// (above 0.5 is true) or sprite property.
/// </summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, string type, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Type = type ?? "";
        Property = property ?? throw new ArgumentNullException(nameof(property));
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public CurveBinding(string path, string type, string property, IReadOnlyList<SpriteKeyframe> sprites)
    {
        Path = path ?? "";
        Type = type ?? "";
        Property = property ?? throw new ArgumentNullException(nameof(property));
        SpriteKeys = sprites.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public string Type { get; }
    public string Property { get; }

    /// <summary>The values of a numeric, colour, vector or boolean property.</summary>
    public AnimationCurve? Curve { get; }

    /// <summary>The keys of a sprite property.</summary>
    public IReadOnlyList<SpriteKeyframe>? SpriteKeys { get; }

    internal string Key => Path + "|" + Type + "|" + Property;

    internal float Duration => Curve?.Duration ?? (SpriteKeys is { Count: > 0 } s ? s[^1].Time : 0);
}
