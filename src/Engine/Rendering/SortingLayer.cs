using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>
/// The named sorting layers of the current world. Renderers on a later layer draw over those on an earlier one,
/// whatever their order in layer. "Default" is always there, first.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => Layers(World.Current)?.ToArray() ?? new[] { DefaultName };

    /// <summary>Appends a layer (drawn over every existing one); returns its value. Adding an existing name returns its value.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layers = Layers(World.Current) ?? throw new InvalidOperationException("sorting layers need a current world");
        int i = layers.IndexOf(name);
        if (i >= 0) return i;
        layers.Add(name);
        return layers.Count - 1;
    }

    /// <summary>The drawing position of the layer; 0 (Default) for a name that is not a layer.</summary>
    public static int GetLayerValueFromName(string? name) => ValueIn(World.Current, name);

    internal static int ValueIn(World? world, string? name)
    {
        if (string.IsNullOrEmpty(name) || name == DefaultName || world == null) return 0;
        int i = RenderRegistry.For(world).SortingLayers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    private static List<string>? Layers(World? world) => world == null ? null : RenderRegistry.For(world).SortingLayers;
}
