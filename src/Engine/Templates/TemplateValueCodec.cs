/*
 * Translates member values between CLR objects and template JSON. IsSupported decides which member
 * types SerializedMembers lists, so a type it accepts needs a matching branch in both Write and
 * Read. Write goes mainly by the runtime value and Read by the declared type; both recurse through
 * lists and through the members of plain records, extending the "where" path for error messages.
 * References go through the context's id table, which TemplateBuilder fills for every object and
 * component before it calls ApplyFields, so a field may point to something later in the file.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Engine.Templates;

/// <summary>
/// Converts member values to and from their stored JSON form: numbers, strings, booleans, enums (by name),
/// vectors, quaternions, colours and rects as number arrays, arrays and lists as JSON arrays, plain records as
/// objects of their members, references to objects and components of the same file as {"$ref": id} and
/// references to assets as {"$asset": path}.
/// </summary>
public static class TemplateValueCodec
{
    /// <summary>
    /// Counted from 0 at the outermost value: a value at depth 32 is still written, one at depth 33
    /// throws.
    /// </summary>
    private const int MaxDepth = 32;
    private static readonly ConcurrentDictionary<Type, bool> _supported = new();

    /// <summary>Whether members of this type can be stored.</summary>
    public static bool IsSupported(Type type)
    {
        if (_supported.TryGetValue(type, out bool known)) return known;
        // Provisional answer so that a record type that refers to itself does not recurse forever.
        _supported[type] = true;
        // Compute comes back here only for the inner type of a nullable, an array or a list.
        bool result = Compute(type);
        _supported[type] = result;
        return result;
    }

    private static bool Compute(Type t)
    {
        // Reflection counts IntPtr and UIntPtr as primitive too, so they are taken out here;
        // Convert.ToInt64 in Write could not convert them.
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
            t == typeof(Color) || t == typeof(Color32) || t == typeof(RectangleF)) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsSupported(inner);
        // Write and Read go through IList with a single index, which works only for
        // one-dimensional arrays.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSupported(t.GetGenericArguments()[0]);
        // Must stay ahead of the abstract test below, so that a member declared with an abstract
        // component or asset base class is still stored.
        if (IsReferenceType(t) || IsAssetType(t)) return true;
        // Refuses what Read could not create or fill: interfaces and abstract classes have no
        // instance to make, and collections other than arrays and List, such as dictionaries, have
        // no stored form.
        if (t == typeof(object) || t == typeof(Type) || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract ||
            t.IsGenericType || typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // Read creates records with Activator.CreateInstance, so a class needs a public
        // parameterless constructor; a struct needs none. The members are not examined here:
        // SerializedMembers drops unsupported ones individually.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>Scene objects and components: stored as references within the file.</summary>
    public static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Assets: stored as paths that a resolver turns back into objects.</summary>
    public static bool IsAssetType(Type t) =>
        (typeof(EngineObject).IsAssignableFrom(t) && !IsReferenceType(t)) || t == typeof(Sprite) || t == typeof(Font) || t == typeof(FontFamily);

    // ---- writing -------------------------------------------------------------------------------------------

    internal static JsonNode? Write(object? value, Type type, WriteContext ctx, string where, int depth = 0)
    {
        // Depth grows by one for each list item or record member, so a record that reaches itself
        // ends in this error instead of a stack overflow.
        if (depth > MaxDepth) throw new TemplateFormatException($"{where}: values nest deeper than {MaxDepth} levels (a record that contains itself?)");
        if (value == null) return null;
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // Combined flags become text like "A, B" and a value without a name becomes its
            // number, such as "7"; Enum.TryParse in ReadEnum takes both forms back.
            case Enum e: return JsonValue.Create(e.ToString());
            case char c: return JsonValue.Create(c.ToString());
            case float f: return Number(f, where);
            case double d: return Number(d, where);
            case decimal m: return JsonValue.Create(m);
            case Vector2 v: return Floats(where, v.X, v.Y);
            case Vector3 v: return Floats(where, v.X, v.Y, v.Z);
            case Vector4 v: return Floats(where, v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Floats(where, q.X, q.Y, q.Z, q.W);
            case Color c: return Floats(where, c.R, c.G, c.B, c.A);
            case Color32 c: return new JsonArray(c.R, c.G, c.B, c.A);
            case RectangleF r: return Floats(where, r.X, r.Y, r.Width, r.Height);
        }
        // Only the integer types get this far, as bool, char, float and double returned above. A
        // ulong has its own branch because values above long.MaxValue would overflow in
        // Convert.ToInt64.
        if (value.GetType().IsPrimitive)
            return value is ulong u ? JsonValue.Create(u) : JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (value is SceneObject or Component)
        {
            // An object among the written ones is stored by id, which takes precedence over any
            // path it may have.
            if (ctx.Ids.TryGetValue(value, out int id)) return new JsonObject { ["$ref"] = id };
            // Stored under "$asset" although the type is a reference type; Read looks at the key
            // before the type, so the resolver gets to supply it.
            if (ctx.ShareOutsideObjects && ctx.AssetPath(value) is { } shared) return new JsonObject { ["$asset"] = shared };
            ctx.Warnings.Add($"{where}: refers to {value}, which is outside the written objects; stored as none");
            return null;
        }
        // Stricter than for scene objects above: an asset without a known path stops the writing
        // instead of becoming null with a warning.
        if (IsAssetType(value.GetType()))
        {
            string? path = ctx.AssetPath(value);
            if (path == null) throw new TemplateFormatException($"{where}: refers to asset {value}, whose path is not known");
            return new JsonObject { ["$asset"] = path };
        }
        if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            for (int i = 0; i < list.Count; i++) array.Add(Write(list[i], element, ctx, $"{where}[{i}]", depth + 1));
            return array;
        }
        // What remains is a plain record, stored under its member names with base-class members
        // first, as SerializedMembers orders them.
        var obj = new JsonObject();
        foreach (var m in SerializedMembers.For(value.GetType()))
            obj[m.Name] = Write(m.GetValue(value), m.Type, ctx, $"{where}.{m.Name}", depth + 1);
        return obj;
    }

    private static JsonNode Number(double d, string where)
    {
        if (!double.IsFinite(d)) throw new TemplateFormatException($"{where}: {d} cannot be stored (JSON has no such number)");
        return JsonValue.Create(d);
    }

    private static JsonNode Number(float f, string where)
    {
        if (!float.IsFinite(f)) throw new TemplateFormatException($"{where}: {f} cannot be stored (JSON has no such number)");
        // Kept as float rather than widened to double, so 0.1f is written as 0.1 and not as
        // 0.10000000149011612.
        return JsonValue.Create(f);
    }

    private static JsonArray Floats(string where, params float[] values)
    {
        var a = new JsonArray();
        foreach (float f in values) a.Add(Number(f, where));
        return a;
    }

    // ---- reading -------------------------------------------------------------------------------------------

    internal static object? Read(JsonNode? node, Type type, ReadContext ctx, string where)
    {
        // A value type can't hold null, so it gets its default: a null inside a List<int> becomes
        // 0, where IList.Add would throw on null.
        if (node == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        // Checked before the declared type is looked at. The keys can't clash with a record's
        // members, since no C# identifier starts with "$".
        if (node is JsonObject refObj)
        {
            if (refObj["$ref"] is JsonValue refId) return ReadReference(refId, type, ctx, where);
            if (refObj["$asset"] is JsonValue assetPath) return ReadAsset(assetPath, type, ctx, where);
        }
        // The JSON library reports a wrong kind or range with several exception types; the filter
        // below turns them into one error that names the place. TemplateFormatException is not
        // among them, so the more exact messages thrown inside pass through unchanged.
        try
        {
            if (type == typeof(string)) return node.GetValue<string>();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type.IsEnum) return ReadEnum(node, type, where);
            if (type == typeof(char))
            {
                string s = node.GetValue<string>();
                return s.Length == 1 ? s[0] : throw new TemplateFormatException($"{where}: \"{s}\" is not one character");
            }
            // Deserializing to the exact type checks the range: 300 for a byte throws and is
            // reported as not fitting.
            if (type.IsPrimitive || type == typeof(decimal)) return node.Deserialize(type);
            if (type == typeof(Vector2)) { var f = FloatsOf(node, 2, where); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = FloatsOf(node, 3, where); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = FloatsOf(node, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = FloatsOf(node, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(RectangleF)) { var f = FloatsOf(node, 4, where); return new RectangleF(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color))
            {
                // A count of -1 turns off the length check in FloatsOf, since alpha may be left
                // out; three numbers give an alpha of 1.
                var f = FloatsOf(node, -1, where);
                if (f.Length is < 3 or > 4) throw new TemplateFormatException($"{where}: a colour needs 3 or 4 numbers, found {f.Length}");
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            if (type == typeof(Color32))
            {
                var f = FloatsOf(node, -1, where);
                // Checked before the casts to byte, which would otherwise cut 12.5 to 12 without
                // an error. A missing alpha becomes 255.
                if (f.Length is < 3 or > 4 || f.Any(x => x < 0 || x > 255 || x != MathF.Floor(x)))
                    throw new TemplateFormatException($"{where}: a 32-bit colour needs 3 or 4 whole numbers 0..255");
                return new Color32((byte)f[0], (byte)f[1], (byte)f[2], f.Length == 4 ? (byte)f[3] : (byte)255);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or OverflowException)
        {
            throw new TemplateFormatException($"{where}: {node.ToJsonString()} does not fit {type.Name}: {e.Message}", e);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node is not JsonArray array) throw new TemplateFormatException($"{where}: expected an array for {type.Name}");
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // The array is created at full length and filled by index, because IList.Add throws on
            // an array; the list starts empty and grows by Add.
            IList result = type.IsArray ? Array.CreateInstance(element, array.Count) : (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < array.Count; i++)
            {
                object? v = Read(array[i], element, ctx, $"{where}[{i}]");
                if (type.IsArray) result[i] = v;
                else result.Add(v);
            }
            return result;
        }
        // Without this stop, a plain value for a component or asset member would fall through to
        // the record code, which would try to construct one.
        if (IsReferenceType(type) || IsAssetType(type))
            throw new TemplateFormatException($"{where}: a {type.Name} is stored as {{\"$ref\": id}} or {{\"$asset\": path}}, found {node.ToJsonString()}");
        if (node is not JsonObject record) throw new TemplateFormatException($"{where}: expected an object for {type.Name}");
        // A struct stays boxed in this variable, so the reflection setters change the box that is
        // returned. Members absent from the JSON keep what the constructor gave them.
        object target = Activator.CreateInstance(type)!;
        ApplyFields(target, record, ctx, where);
        return target;
    }

    /// <summary>Sets the stored members of <paramref name="target"/>; unknown names are reported as warnings and skipped.</summary>
    internal static void ApplyFields(object target, JsonObject fields, ReadContext ctx, string where)
    {
        // The runtime type is used, so a component's own members are found as well as those of its
        // base classes. Members are set in stored order, and those set before a failure stay set;
        // TemplateBuilder then destroys the roots it made.
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            // Names match by exact case. Null also comes back for a member that exists but isn't
            // stored, for instance one of an unsupported type.
            var member = SerializedMembers.Find(type, name);
            if (member == null)
            {
                ctx.Warn($"{where}: {type.Name} has no stored member '{name}'; value skipped");
                continue;
            }
            // Kept outside the try because errors from Read already carry the full path.
            object? v = Read(value, member.Type, ctx, $"{where}.{name}");
            try
            {
                member.SetValue(target, v);
            }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                // Reflection wraps what a property setter throws; the inner exception holds the
                // message worth showing.
                var cause = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new TemplateFormatException($"{where}.{name}: setting it failed: {cause.Message}", cause);
            }
        }
    }

    private static object ReadEnum(JsonNode node, Type type, string where)
    {
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            if (Enum.TryParse(type, s, ignoreCase: true, out var parsed)) return parsed!;
            throw new TemplateFormatException($"{where}: '{s}' is not a value of {type.Name}");
        }
        // A number is read as the enum's underlying type, so its range is checked, but a number
        // without a named value is accepted.
        return Enum.ToObject(type, node.Deserialize(Enum.GetUnderlyingType(type))!);
    }

    private static float[] FloatsOf(JsonNode node, int count, string where)
    {
        if (node is not JsonArray a) throw new TemplateFormatException($"{where}: expected an array of numbers, found {node.ToJsonString()}");
        if (count >= 0 && a.Count != count) throw new TemplateFormatException($"{where}: expected {count} numbers, found {a.Count}");
        var f = new float[a.Count];
        for (int i = 0; i < f.Length; i++) f[i] = ToFloat(a[i], $"{where}[{i}]");
        return f;
    }

    // Parsed documents hold JSON numbers; documents built in memory hold the CLR values they were written from.
    private static float ToFloat(JsonNode? n, string where)
    {
        if (n is JsonValue v)
        {
            // A node made from a CLR value gives back only that same type, so several are tried:
            // Floats stores floats, while Write stores a Color32 as bytes, which need the last
            // test.
            if (v.TryGetValue(out float f)) return f;
            if (v.TryGetValue(out double d)) return (float)d;
            if (v.TryGetValue(out long l)) return l;
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out byte b)) return b;
        }
        throw new TemplateFormatException($"{where}: {n?.ToJsonString() ?? "null"} is not a number");
    }

    private static object? ReadReference(JsonValue refId, Type type, ReadContext ctx, string where)
    {
        // An unknown id is an error, unlike an asset that isn't found, which only warns.
        if (!refId.TryGetValue(out int id) || !ctx.Ids.TryGetValue(id, out var target))
            throw new TemplateFormatException($"{where}: reference {refId.ToJsonString()} names no object or component of this file");
        if (type.IsInstanceOfType(target)) return target;
        // An object reference where a component is wanted (and the reverse) picks the matching side.
        if (target is SceneObject so && typeof(Component).IsAssignableFrom(type)) return so.GetComponent(type)
            ?? throw new TemplateFormatException($"{where}: object {id} ('{so.Name}') has no {type.Name}");
        if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
        if (type == typeof(object)) return target;
        throw new TemplateFormatException($"{where}: reference {id} is a {target.GetType().Name}, not a {type.Name}");
    }

    private static object? ReadAsset(JsonValue pathValue, Type type, ReadContext ctx, string where)
    {
        if (!pathValue.TryGetValue(out string? path) || string.IsNullOrEmpty(path))
            throw new TemplateFormatException($"{where}: \"$asset\" must be a non-empty path");
        // Having no resolver counts as not found: the member becomes null with a warning and the
        // build goes on. An asset of the wrong type does stop it.
        var found = ctx.Resolver?.Resolve(path, type);
        if (found == null) ctx.Warn($"{where}: asset {path} ({type.Name}) was not found; set to none");
        else if (!type.IsInstanceOfType(found)) throw new TemplateFormatException($"{where}: asset {path} is a {found.GetType().Name}, not a {type.Name}");
        return found;
    }
}
