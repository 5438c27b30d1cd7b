namespace Lantern.Engine.UI;

/// <summary>
/// UI types live in sub-namespaces by kind (events, layout, controls, graphics). Content, saved values and game
/// scripts written before that name them directly under <c>Lantern.Engine.UI</c>; lookups by name accept both.
/// </summary>
public static class UITypeNames
{
    private const string Root = "Lantern.Engine.UI.";
    private static readonly string[] _kinds = ["Events", "Layout", "Controls", "Graphics"];

    /// <summary>The name a UI type had before the sub-namespaces (<c>Lantern.Engine.UI.Button</c>), or null for other types.</summary>
    public static string? FlatName(Type type)
    {
        var ns = type.Namespace;
        if (ns == null || !ns.StartsWith(Root, StringComparison.Ordinal) || type.IsNested) return null;
        return Array.IndexOf(_kinds, ns[Root.Length..]) < 0 ? null : Root + type.Name;
    }

    /// <summary>For a flat UI name, the full names the type may have now; empty for any other name.</summary>
    public static IEnumerable<string> Moved(string fullName)
    {
        if (!fullName.StartsWith(Root, StringComparison.Ordinal)) yield break;
        var name = fullName[Root.Length..];
        if (name.Length == 0 || name.Contains('.')) yield break;
        foreach (var kind in _kinds) yield return Root + kind + "." + name;
    }
}
