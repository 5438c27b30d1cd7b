using System.Globalization;
using Lantern.Engine.Core;
using Lantern.Engine.UI;

namespace FW;

/// <summary>
/// The codec of a script-bound component's saved values: a map from name to value kept in four
/// sequences (strings, 32-bit integers, floats, engine object references), each read with its own
/// cursor. The layout is what the authoring tool writes, so both directions must match it exactly.
/// </summary>
public sealed class LuaSavedValues
{
    public const int ArrayCode = 2345;
    public const int EnumCode = 3456;
    public const int ObjectCode = 4567;

    /// <summary>Written for a value whose type is not in the table; no payload follows it.</summary>
    public const int UnsupportedCode = -1;

    private readonly Func<string, Type?> _typeLookup;
    private readonly Action<string> _logError;

    /// <param name="rect">The table's rectangle entry (index 10), or null while there is no such type.</param>
    /// <param name="bounds">The table's bounds entry (index 11), or null while there is no such type.</param>
    /// <param name="typeLookup">Host type by full name, as the script binding finds types; by default
    /// the loaded assemblies are searched.</param>
    /// <param name="logError">Where writing reports unsupported types; by default the engine log.</param>
    public LuaSavedValues(SavedValueType? rect = null, SavedValueType? bounds = null, Func<string, Type?>? typeLookup = null, Action<string>? logError = null)
    {
        SupportTypes =
        [
            SavedValueType.Of(typeof(float), SavedValueKind.Float),
            SavedValueType.Of(typeof(bool), SavedValueKind.Bool),
            SavedValueType.Of(typeof(string), SavedValueKind.String),
            SavedValueType.Of(typeof(double), SavedValueKind.Double),
            // A second float entry: writers find index 0, readers accept both.
            SavedValueType.Of(typeof(float), SavedValueKind.Float),
            SavedValueType.Of(typeof(int), SavedValueKind.Int),
            SavedValueType.Vector2,
            SavedValueType.Vector3,
            SavedValueType.Vector4,
            SavedValueType.Colour,
            rect,
            bounds,
        ];
        _typeLookup = typeLookup ?? FindLoadedType;
        _logError = logError ?? Log.Error;
    }

    /// <summary>Index → type; indexes 10 and 11 are empty when no rectangle or bounds type was given.</summary>
    public IReadOnlyList<SavedValueType?> SupportTypes { get; }

    /// <summary>Type by saved name: empty gives none, "Number" float, "String" string, "Boolean" bool,
    /// anything else the host type of that full name (or none).</summary>
    public Type? GetInternalType(string? typeStr) => typeStr switch
    {
        null or "" => null,
        "Number" => typeof(float),
        "String" => typeof(string),
        "Boolean" => typeof(bool),
        _ => _typeLookup(typeStr),
    };

    private int IndexOf(Type type)
    {
        for (int i = 0; i < SupportTypes.Count; i++)
            if (SupportTypes[i]?.Type == type)
                return i;
        return -1;
    }

    private SavedValueType? EntryOf(Type type)
    {
        int i = IndexOf(type);
        return i < 0 ? null : SupportTypes[i];
    }

    private static bool IsEngineObject(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    // ---- writing ----

    /// <summary>Replaces the four sequences with the encoding of <paramref name="values"/>. Entries with an
    /// empty value are left out.</summary>
    public void Write(IEnumerable<KeyValuePair<string, object?>> values, List<string> strings, List<int> indexes, List<float> singles, List<EngineObject?> objects)
    {
        strings.Clear();
        indexes.Clear();
        singles.Clear();
        objects.Clear();
        var w = new Writer(strings, indexes, singles, objects);
        foreach (var (name, value) in values)
        {
            if (value == null)
                continue;
            strings.Add(name);
            var type = value.GetType();
            if (value is Array array && type.IsArray && type.GetArrayRank() == 1)
            {
                var element = type.GetElementType()!;
                indexes.Add(ArrayCode);
                SavedValueType? entry = null;
                if (element.IsEnum)
                {
                    indexes.Add(EnumCode);
                    strings.Add(element.FullName!);
                }
                else if (IsEngineObject(element))
                {
                    indexes.Add(ObjectCode);
                    strings.Add(element.FullName!);
                }
                else
                {
                    int index = IndexOf(element);
                    if (index < 0)
                        Unsupported(element);
                    else
                        entry = SupportTypes[index];
                    indexes.Add(index);
                }
                indexes.Add(array.Length);
                foreach (var item in array)
                    WriteValue(w, element, entry, item);
            }
            else if (type.IsEnum)
            {
                indexes.Add(EnumCode);
                strings.Add(type.FullName!);
                indexes.Add(Convert.ToInt32(value, CultureInfo.InvariantCulture));
            }
            else if (value is EngineObject obj)
            {
                indexes.Add(ObjectCode);
                objects.Add(obj);
            }
            else
            {
                int index = IndexOf(type);
                if (index < 0)
                {
                    Unsupported(type);
                    indexes.Add(UnsupportedCode);
                    continue;
                }
                indexes.Add(index);
                WriteValue(w, type, SupportTypes[index], value);
            }
        }
    }

    private void Unsupported(Type type) => _logError("unsupport type " + type.FullName + " case exception");

    private readonly record struct Writer(List<string> Strings, List<int> Indexes, List<float> Singles, List<EngineObject?> Objects);

    private static void WriteValue(Writer w, Type type, SavedValueType? entry, object? value)
    {
        if (type.IsEnum)
        {
            w.Indexes.Add(value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture));
            return;
        }
        if (IsEngineObject(type))
        {
            w.Objects.Add(value as EngineObject);
            return;
        }
        if (entry == null)
            return;
        var inv = CultureInfo.InvariantCulture;
        switch (entry.Kind)
        {
            case SavedValueKind.Float:
                w.Singles.Add(value is float f ? f : 0f);
                break;
            case SavedValueKind.Double:
                // Through text, so 0.1 is stored as the float nearest to 0.1, not the double's rounding.
                w.Singles.Add(float.Parse(((double)(value ?? 0.0)).ToString("R", inv), inv));
                break;
            case SavedValueKind.Int:
                w.Indexes.Add(int.Parse(((int)(value ?? 0)).ToString(inv), inv));
                break;
            case SavedValueKind.Bool:
                w.Indexes.Add(value is true ? 1 : 0);
                break;
            case SavedValueKind.String:
                w.Strings.Add(value as string ?? "");
                break;
            case SavedValueKind.Floats:
                if (value == null)
                    w.Singles.AddRange(new float[entry.FloatCount]);
                else
                    w.Singles.AddRange(entry.Pack(value));
                break;
        }
    }

    // ---- reading ----

    /// <summary>Reads the map back. Floats and doubles come back as floats, ints and bools as 32-bit
    /// integers, composites and enums as their types; an entry whose type name resolves to nothing is
    /// empty. Throws <see cref="SavedValuesFormatException"/> when the sequences do not hold a map.</summary>
    public Dictionary<string, object?> Read(IReadOnlyList<string> strings, IReadOnlyList<int> indexes, IReadOnlyList<float> singles, IReadOnlyList<EngineObject?> objects)
    {
        var r = new Reader(strings, indexes, singles, objects);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (r.S < strings.Count)
        {
            string name = r.NextString();
            int code = r.NextIndex();
            map[name] = code switch
            {
                ObjectCode => r.NextObject(),
                EnumCode => ReadTyped(r, GetInternalType(r.NextString()), enumCode: true),
                ArrayCode => ReadArray(r),
                UnsupportedCode => null,
                _ => ReadEntry(r, Entry(code)),
            };
        }
        return map;
    }

    private SavedValueType Entry(int code)
    {
        if (code < 0 || code >= SupportTypes.Count)
            throw new SavedValuesFormatException("type code " + code + " is not in the type table");
        return SupportTypes[code] ?? throw new SavedValuesFormatException("type code " + code + " has no type here");
    }

    private object? ReadArray(Reader r)
    {
        int code = r.NextIndex();
        Type? element;
        SavedValueType? entry = null;
        bool enumCode = code == EnumCode;
        if (code == EnumCode || code == ObjectCode)
            element = GetInternalType(r.NextString());
        else if (code == UnsupportedCode)
            element = null;
        else
        {
            entry = Entry(code);
            element = entry.Type;
        }
        int length = r.NextIndex();
        if (length < 0)
            throw new SavedValuesFormatException("negative array length " + length);

        if (element == null)
        {
            // Still step over what was written, so that the entries after it stay readable.
            for (int i = 0; i < length; i++)
            {
                if (code == EnumCode)
                    r.NextIndex();
                else if (code == ObjectCode)
                    r.NextObject();
            }
            return null;
        }
        var array = Array.CreateInstance(element, length);
        for (int i = 0; i < length; i++)
        {
            object? item = code == ObjectCode ? r.NextObject()
                : entry != null ? ReadEntry(r, entry)
                : ReadTyped(r, element, enumCode);
            array.SetValue(ToElement(item, element), i);
        }
        return array;
    }

    /// <summary>Array elements take the array's own type: integers stored for bools become bools, floats
    /// stored for doubles become doubles.</summary>
    private static object? ToElement(object? item, Type element)
    {
        if (item == null)
            return null;
        if (element == typeof(bool) && item is int b)
            return b != 0;
        if (element == typeof(double) && item is float f)
            return (double)f;
        return element.IsInstanceOfType(item) ? item : null;
    }

    private object? ReadTyped(Reader r, Type? type, bool enumCode)
    {
        if (type == null)
        {
            // An enum whose type is gone still had its integer written.
            if (enumCode)
                r.NextIndex();
            return null;
        }
        if (type.IsEnum)
            return Enum.ToObject(type, r.NextIndex());
        if (IsEngineObject(type))
            return r.NextObject();
        var entry = EntryOf(type) ?? throw new SavedValuesFormatException("type " + type.FullName + " cannot be read from saved values");
        return ReadEntry(r, entry);
    }

    private static object ReadEntry(Reader r, SavedValueType entry)
    {
        switch (entry.Kind)
        {
            case SavedValueKind.Float:
            case SavedValueKind.Double:
                return r.NextSingle();
            case SavedValueKind.Int:
            case SavedValueKind.Bool:
                return r.NextIndex();
            case SavedValueKind.String:
                return r.NextString();
            default:
                var floats = new float[entry.FloatCount];
                for (int i = 0; i < floats.Length; i++)
                    floats[i] = r.NextSingle();
                return entry.Unpack(floats);
        }
    }

    private sealed class Reader(IReadOnlyList<string> strings, IReadOnlyList<int> indexes, IReadOnlyList<float> singles, IReadOnlyList<EngineObject?> objects)
    {
        public int S, I, F, O;

        public string NextString() => S < strings.Count ? strings[S++] : throw Short("string");
        public int NextIndex() => I < indexes.Count ? indexes[I++] : throw Short("integer");
        public float NextSingle() => F < singles.Count ? singles[F++] : throw Short("float");
        public EngineObject? NextObject() => O < objects.Count ? objects[O++] : throw Short("object");

        private static SavedValuesFormatException Short(string part) => new("the " + part + " sequence is too short");
    }

    private static Type? FindLoadedType(string fullName)
    {
        var type = FindLoadedTypeExactly(fullName);
        foreach (var moved in UITypeNames.Moved(fullName))
        {
            if (type != null) break;
            type = FindLoadedTypeExactly(moved);
        }
        return type;
    }

    private static Type? FindLoadedTypeExactly(string fullName)
    {
        var type = Type.GetType(fullName, throwOnError: false);
        if (type != null)
            return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type != null)
                return type;
        }
        return null;
    }
}
