using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>
/// The unlisted scene of a world where template prototypes live: never loaded, so lookups, hooks and scene
/// loads never see them.
/// </summary>
internal static class TemplateHolder
{
    private static readonly ConditionalWeakTable<World, Scene> _scenes = new();

    public static Scene For(World world) => _scenes.GetValue(world, w => new Scene(w, "Templates", -2) { IsLoaded = false });
}
