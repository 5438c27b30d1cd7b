namespace Lantern.Engine.Scenes;

/// <summary>
/// Names of the 32 object layers (<see cref="SceneObject.Layer"/>) and masks built from them. Layers 0, 1, 2, 4 and 5
/// have their usual names; a game names the others with <see cref="SetLayerName"/> at start-up.
/// </summary>
public static class LayerMask
{
    private static readonly string[] _names = new string[32];
    private static readonly object _gate = new();

    static LayerMask()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (_gate) _names[layer] = name ?? "";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_gate) return Array.IndexOf(_names, name);
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (_gate) return _names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
