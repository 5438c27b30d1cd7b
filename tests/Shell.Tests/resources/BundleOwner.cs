using FW;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.resources;

/// <summary>Stands in for the resource manager: owns the bundle manager and drives it every frame.</summary>
public sealed class BundleOwner : Component
{
    public ManifestAssetBundleManager? Manager;

    protected override void OnUpdate() => Manager?.Update();
}
