using Lantern.Engine.Bundles;

namespace Lantern.Content.Build;

/// <summary>One source file as the build packs it.</summary>
/// <param name="SourcePath">Absolute path of the source file.</param>
/// <param name="Key">The lowercased asset path the game loads it by, e.g. assets/game/ui/login/bg.png.</param>
/// <param name="Bundle">Plain name of the bundle that holds it, e.g. game/ui/login.pack.</param>
/// <param name="Kind">How the bundle stores it.</param>
/// <param name="RelativePath">Path under the source root as written there, e.g. Assets/Game/UI/Login/bg.png.</param>
public sealed record SourceAsset(string SourcePath, string Key, string Bundle, BundleAssetKind Kind, string RelativePath);
