namespace FW;

/// <summary>How decoded messages get values for fields that were not on the wire.</summary>
internal enum PbDefaultMode
{
    /// <summary>Copy defaults into proto3 messages only.</summary>
    Auto,
    None,
    /// <summary>Copy the type's default values into every decoded message.</summary>
    Copy,
    /// <summary>Give decoded messages a metatable whose __index is the default table.</summary>
    Metatable,
}
