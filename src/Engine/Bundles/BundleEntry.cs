namespace Lantern.Engine.Bundles;

/// <summary>One table-of-contents row of a bundle: where an asset's payload lies in the file.</summary>
/// <param name="Name">Lowercased asset path with "/" separators, e.g. "assets/game/ui/login.prefab".</param>
/// <param name="Kind">How the payload is decoded.</param>
/// <param name="Offset">Byte offset of the payload from the start of the file.</param>
/// <param name="Length">Payload length in bytes.</param>
/// <param name="Crc32">CRC-32 of the payload, checked when the entry is read.</param>
public sealed record BundleEntry(string Name, BundleAssetKind Kind, long Offset, long Length, uint Crc32);
