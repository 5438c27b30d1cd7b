namespace FW;

/// <summary>A loaded message, map-entry or enum type.</summary>
internal sealed class PbType
{
    public PbType(string fullName, string baseName, PbTypeKind kind, bool proto3)
    {
        FullName = fullName;
        BaseName = baseName;
        Kind = kind;
        Proto3 = proto3;
    }

    /// <summary>Name with a leading dot and the package, e.g. ".game.Player".</summary>
    public string FullName { get; }
    /// <summary>Name without the package, e.g. "Player" or "Outer.Inner".</summary>
    public string BaseName { get; }
    public PbTypeKind Kind { get; }
    public bool Proto3 { get; }

    /// <summary>Fields in field-number order, the order they are written in.</summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> FieldsByNumber { get; } = [];
    public List<string> Oneofs { get; } = [];

    /// <summary>Enum values in declaration order; the first is the proto2 default.</summary>
    public List<(string Name, int Value)> Values { get; } = [];
    public Dictionary<string, int> ValueByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> NameByValue { get; } = [];

    /// <summary>The value an enum field takes when nothing was written.</summary>
    public int FirstValue => Values.Count > 0 ? Values[0].Value : 0;
}
