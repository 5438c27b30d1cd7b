using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>
/// A named way of drawing. Shaders are looked up by name in the world's shader list: the engine's own
/// drawing modes are there from the start, renderers and effects add theirs with <see cref="Register"/>.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The default drawing of UI graphics (vertex colour times texture).</summary>
    public const string UIDefault = "UI/Default";

    /// <summary>The default drawing of sprites.</summary>
    public const string SpritesDefault = "Sprites/Default";

    private static readonly ConditionalWeakTable<World, Dictionary<string, Shader>> _perWorld = new();
    private static readonly Dictionary<string, Shader> _detached = NewList();

    private Shader(string name) => Name = name;

    /// <summary>The shader of that name (exact case) in the current world's list, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var list = ListOf(World.Current);
        lock (list) return list.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader to the current world's list, or returns the one already there under that name.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var list = ListOf(World.Current);
        lock (list)
        {
            if (!list.TryGetValue(name, out var shader)) list[name] = shader = new Shader(name);
            return shader;
        }
    }

    private static Dictionary<string, Shader> ListOf(World? world) => world == null ? _detached : _perWorld.GetValue(world, _ => NewList());

    private static Dictionary<string, Shader> NewList() => new(StringComparer.Ordinal)
    {
        [UIDefault] = new Shader(UIDefault),
        [SpritesDefault] = new Shader(SpritesDefault),
    };
}
