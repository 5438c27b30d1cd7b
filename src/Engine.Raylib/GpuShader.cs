namespace Lantern.Engine.Raylib;

/// <summary>A compiled shader program with its uniform locations looked up once per name.</summary>
internal sealed class GpuShader
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuShader(Raylib_cs.Shader shader, int sourceVersion)
    {
        Shader = shader;
        SourceVersion = sourceVersion;
    }

    public Raylib_cs.Shader Shader;

    /// <summary>The <see cref="Rendering.Shader.SourceVersion"/> compiled.</summary>
    public int SourceVersion { get; }

    /// <summary>False when the source did not compile (the built-in shader draws instead).</summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var loc))
            _locations[name] = loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
        return loc;
    }
}
