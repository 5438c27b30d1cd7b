using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>
/// A named way of drawing. Shaders are looked up by name in the world's shader list: the engine's own
/// drawing modes are there from the start, renderers and effects add theirs with <see cref="Register(string)"/>, and
/// bundles add GLSL shaders with <see cref="FromSource(string, string?, string?)"/>. A shader without source draws as the built-in one
/// (vertex colour times texture); a backend compiles a shader with source once, on first use.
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

    /// <summary>GLSL vertex stage; null uses the backend's built-in vertex stage.</summary>
    public string? VertexSource { get; private set; }

    /// <summary>GLSL fragment stage; null means the shader draws as the built-in one.</summary>
    public string? FragmentSource { get; private set; }

    /// <summary>True when the shader carries GLSL of its own.</summary>
    public bool HasSource => VertexSource != null || FragmentSource != null;

    /// <summary>Bumped when the source changes, so a backend compiles again.</summary>
    public int SourceVersion { get; private set; }

    /// <summary>Set by the backend when the source did not compile; the shader then draws as the built-in one.</summary>
    public string? CompileError { get; set; }

    /// <summary>Backend-owned compiled program; null until first drawn with.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The shader of that name (exact case) in the current world's list, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var list = ListOf(World.Current);
        lock (list) return list.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader to the current world's list, or returns the one already there under that name.</summary>
    public static Shader Register(string name) => Register(World.Current, name);

    internal static Shader Register(World? world, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var list = ListOf(world);
        lock (list)
        {
            if (!list.TryGetValue(name, out var shader)) list[name] = shader = new Shader(name);
            return shader;
        }
    }

    /// <summary>
    /// Registers (or updates) a GLSL shader in the current world's list. Either stage may be null (the backend's
    /// built-in stage). Materials that already name the shader draw with the new source from their next draw.
    /// </summary>
    public static Shader FromSource(string name, string? vertexSource, string? fragmentSource) =>
        FromSource(World.Current, name, vertexSource, fragmentSource);

    /// <summary>As <see cref="FromSource(string, string?, string?)"/>, into the list of <paramref name="world"/> (a bundle's own world).</summary>
    internal static Shader FromSource(World? world, string name, string? vertexSource, string? fragmentSource)
    {
        var shader = Register(world ?? World.Current, name);
        if (shader.VertexSource != vertexSource || shader.FragmentSource != fragmentSource)
        {
            shader.VertexSource = vertexSource;
            shader.FragmentSource = fragmentSource;
            shader.CompileError = null;
            shader.SourceVersion++;
        }
        return shader;
    }

    /// <summary>
    /// Reads the stored form of a shader: GLSL text in which a line "//! shader NAME" names it and lines
    /// "//! vertex" and "//! fragment" open the two stages (text before the first stage line is shared by
    /// neither). A file without stage lines is a fragment stage. The name defaults to <paramref name="fallbackName"/>.
    /// </summary>
    public static (string Name, string? Vertex, string? Fragment) ParseSource(string text, string fallbackName)
    {
        string name = fallbackName;
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        var preamble = new System.Text.StringBuilder();
        var current = preamble;
        bool sawStage = false;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("//!", StringComparison.Ordinal))
            {
                var directive = line[3..].Trim();
                if (directive.StartsWith("shader ", StringComparison.Ordinal)) { name = directive[7..].Trim(); continue; }
                if (directive == "vertex") { current = vertex; sawStage = true; continue; }
                if (directive == "fragment") { current = fragment; sawStage = true; continue; }
            }
            current.Append(raw).Append('\n');
        }
        if (!sawStage) fragment = preamble;
        static string? OrNull(System.Text.StringBuilder sb) => sb.ToString().Trim().Length == 0 ? null : sb.ToString();
        return (name, OrNull(vertex), OrNull(fragment));
    }

    private static Dictionary<string, Shader> ListOf(World? world) => world == null ? _detached : _perWorld.GetValue(world, _ => NewList());

    private static Dictionary<string, Shader> NewList() => new(StringComparer.Ordinal)
    {
        [UIDefault] = new Shader(UIDefault),
        [SpritesDefault] = new Shader(SpritesDefault),
    };
}
