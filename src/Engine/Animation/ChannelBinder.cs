/*
 * Turns a curve's path, type and property text into a setter closure, so that playback needs no
 * further lookup by name. Bind tries the active flag first, then the transform members, then a
 * public property of a matching component found by reflection. Setters for one axis or colour
 * channel read the current value, replace that part and write the whole back, so several curves
 * can drive one member. Rotation is the exception: its curves share an EulerState per transform,
 * held in the dictionary the caller passes in.
 */
using System.Numerics;
using System.Reflection;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Animation;

/// <summary>Finds the member a curve names below a root object and makes its setter. Unknown targets give null (and one warning per curve).</summary>
internal static class ChannelBinder
{
    public static BoundChannel? Bind(SceneObject root, CurveBinding binding, int slot, Dictionary<Transform, EulerState> eulers, out string? problem)
    {
        problem = null;
        var target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
        if (target == null)
        {
            problem = $"no object at '{binding.Path}'";
            return null;
        }
        string property = binding.Property;
        // Checked before the type is looked at, so a binding of any type can switch the object on
        // and off.
        if (property.Equals("active", StringComparison.OrdinalIgnoreCase) || property.Equals("m_IsActive", StringComparison.Ordinal))
            return new BoundChannel(binding, slot) { SetBool = target.SetActive };

        string member = property, channel = "";
        int dot = property.LastIndexOf('.');
        // Splits at the last dot: "color.A" gives member "color" and channel "a". Without a dot
        // the whole text is the member and the channel stays empty.
        if (dot > 0)
        {
            member = property[..dot];
            channel = property[(dot + 1)..].ToLowerInvariant();
        }

        // An empty type or an unmatched member gives null here and falls through to the component
        // lookup, which then reports the problem.
        if (binding.Type is "" or "Transform" && BindTransform(target.Transform, member, channel, binding, slot, eulers) is { } tc) return tc;

        var component = FindComponent(target, binding.Type);
        if (component == null)
        {
            problem = $"no component '{binding.Type}' on '{target.Name}'";
            return null;
        }
        var prop = component.GetType().GetProperty(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        // Reading is required as well as writing, because the colour and vector setters fetch the
        // current value first.
        if (prop == null || !prop.CanWrite || !prop.CanRead)
        {
            problem = $"no settable property '{member}' on {component.GetType().Name}";
            return null;
        }
        var type = prop.PropertyType;
        if (binding.SpriteKeys != null)
        {
            if (!typeof(Sprite).IsAssignableFrom(type) && type != typeof(Sprite))
            {
                problem = $"property '{member}' of {component.GetType().Name} is not a sprite";
                return null;
            }
            return new BoundChannel(binding, slot) { SetSprite = s => prop.SetValue(component, s) };
        }
        if (type == typeof(float)) return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, v) };
        if (type == typeof(double)) return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, (double)v) };
        // Rounds to the nearest whole number, where a bare cast would turn 2.9 into 2. Halves go
        // to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
        if (type == typeof(int)) return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, (int)MathF.Round(v)) };
        if (type == typeof(bool)) return new BoundChannel(binding, slot) { SetBool = b => prop.SetValue(component, b) };
        // The colour is read when the setter runs, not at binding, so curves for "r" and "a" keep
        // each other's result.
        if (type == typeof(Color) && ColorIndex(channel) is int ci)
            return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, WithChannel((Color)prop.GetValue(component)!, ci, v)) };
        // The bound rejects "z" and "w", which VectorIndex accepts but this type lacks; they end
        // at the message below.
        if (type == typeof(Vector2) && VectorIndex(channel) is int v2 and < 2)
            return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, With((Vector2)prop.GetValue(component)!, v2, v)) };
        if (type == typeof(Vector3) && VectorIndex(channel) is int v3 and < 3)
            return new BoundChannel(binding, slot) { SetFloat = v => prop.SetValue(component, With((Vector3)prop.GetValue(component)!, v3, v)) };
        problem = $"property '{property}' of {component.GetType().Name} ({type.Name}) cannot be animated";
        return null;
    }

    /// <summary>Euler angles of a transform that several curves drive, kept so that no channel is lost to a quaternion round trip.</summary>
    internal sealed class EulerState
    {
        public Vector3 Degrees;
    }

    private static BoundChannel? BindTransform(Transform t, string member, string channel, CurveBinding binding, int slot, Dictionary<Transform, EulerState> eulers)
    {
        // Sprite bindings and channels other than x, y and z are refused; null means "not a
        // transform curve" and sets no problem text.
        if (binding.Curve == null || VectorIndex(channel) is not int axis || axis > 2) return null;
        switch (member.ToLowerInvariant())
        {
            case "localposition":
            case "m_localposition":
            case "position":
                return new BoundChannel(binding, slot) { SetFloat = v => t.LocalPosition = With(t.LocalPosition, axis, v) };
            case "localscale":
            case "m_localscale":
            case "scale":
                return new BoundChannel(binding, slot) { SetFloat = v => t.LocalScale = With(t.LocalScale, axis, v) };
            case "localeulerangles":
            case "localrotation":
            case "rotation":
                // The first rotation curve creates the shared angles from the current Z, with X
                // and Y at 0. From then on these angles are the source, and rotation set elsewhere
                // is overwritten at the next write.
                if (!eulers.TryGetValue(t, out var e)) eulers[t] = e = new EulerState { Degrees = new Vector3(0, 0, t.LocalEulerZ) };
                return new BoundChannel(binding, slot)
                {
                    SetFloat = v =>
                    {
                        // Each axis curve updates its own angle and rebuilds the rotation from all
                        // three, so after the last one has run the result holds them all.
                        e.Degrees = With(e.Degrees, axis, v);
                        const float rad = MathF.PI / 180f;
                        // The parameters are yaw, pitch, roll, hence the order Y, X, Z, in
                        // radians: 90 degrees becomes about 1.571.
                        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(e.Degrees.Y * rad, e.Degrees.X * rad, e.Degrees.Z * rad);
                    },
                };
            default:
                return null;
        }
    }

    private static Component? FindComponent(SceneObject so, string typeName)
    {
        foreach (var c in so.Components)
        {
            // Climbs the base types so that a base class name finds a derived component, stopping
            // before Component itself. The first match in component order wins.
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    private static int? ColorIndex(string c) => c switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => null };

    /// <summary>
    /// Expects the lower-case channel made in Bind. Callers must check the range, since "w" gives
    /// 3.
    /// </summary>
    private static int? VectorIndex(string c) => c switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => null };

    private static Color WithChannel(Color c, int i, float v) => i switch
    {
        0 => new Color(v, c.G, c.B, c.A),
        1 => new Color(c.R, v, c.B, c.A),
        2 => new Color(c.R, c.G, v, c.A),
        _ => new Color(c.R, c.G, c.B, v),
    };

    /// <summary>
    /// Any index but 0 replaces Y, so callers must pass only 0 or 1.
    /// </summary>
    private static Vector2 With(Vector2 p, int i, float v) => i == 0 ? new Vector2(v, p.Y) : new Vector2(p.X, v);

    private static Vector3 With(Vector3 p, int i, float v) => i switch
    {
        0 => new Vector3(v, p.Y, p.Z),
        1 => new Vector3(p.X, v, p.Z),
        _ => new Vector3(p.X, p.Y, v),
    };
}
