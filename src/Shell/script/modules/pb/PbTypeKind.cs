namespace FW;

/// <summary>What a loaded protobuf type is; the names are those that <c>pb.type</c> reports.</summary>
internal enum PbTypeKind
{
    Message,
    Enum,
    Map,
}
