using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace FW;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameUtf8 { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>Full name (leading dot) of the message or enum type; null for scalars.</summary>
    public string? TypeName { get; init; }
    public bool Repeated { get; init; }
    public bool Packed { get; init; }
    public string? DefaultText { get; init; }
    /// <summary>Index of a declared (not synthetic) oneof, or -1.</summary>
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    /// <summary>Proto3 scalar without presence: its zero value is not written.</summary>
    public bool ImplicitPresence { get; init; }
    public required PbType Owner { get; init; }

    private PbType? _resolved;
    private int _resolvedGeneration = -1;

    public bool IsMessage => Type == FieldType.Message;
    public bool IsEnum => Type == FieldType.Enum;

    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public WireFormat.WireType WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>The message or enum type this field refers to, looked up again after the schema changed.</summary>
    public PbType? Resolve(PbState state)
    {
        if (TypeName == null)
            return null;
        if (_resolvedGeneration != state.Generation)
        {
            _resolved = state.Find(TypeName);
            _resolvedGeneration = state.Generation;
        }
        return _resolved;
    }

    public bool IsMap(PbState state) => Repeated && IsMessage && Resolve(state)?.Kind == PbTypeKind.Map;

    /// <summary>The type name <c>pb.field</c> reports: the referenced type's name, else the scalar's.</summary>
    public string TypeLabel => TypeName ?? ScalarName(Type);

    public static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "unknown",
    };
}
