using System.Numerics;
using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>
/// A shader with its own values; graphics and renderers that share one material draw alike. Values are kept by
/// property name ("_Color", "_MainTex"); a backend passes each to the shader uniform of the same name. Texture
/// offset and scale apply to the uvs of every draw with this material, so they work with the built-in shader too.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The texture whose offset and scale move the uvs of the drawn meshes.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>The tint every draw with this material is multiplied by (white when unset).</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: same shader, same values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        foreach (var (k, v) in source._values) _values[k] = v;
    }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Bumped on every change, so backends know when to upload uniforms again.</summary>
    public int Version { get; private set; }

    /// <summary>Names and values of every property set, in no particular order.</summary>
    public IReadOnlyDictionary<string, object> Properties => _values;

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public void SetInt(string name, int value) => Set(name, (float)value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => Set(name, value);

    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : default;

    /// <summary>The "_Color" tint; white when unset.</summary>
    public Color Color
    {
        get => _values.TryGetValue(ColorProperty, out var v) && v is Color c ? c : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public void SetVector(string name, Vector4 value) => Set(name, value);

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 x ? x : default;

    public void SetTexture(string name, Texture2D? value)
    {
        if (value == null) { if (_values.Remove(name)) Version++; }
        else Set(name, value);
    }

    public Texture2D? GetTexture(string name) => _values.GetValueOrDefault(name) as Texture2D;

    /// <summary>The main texture, when one is set.</summary>
    public Texture2D? MainTextureValue
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>Moves the uvs of a texture property (for "_MainTex" the drawn uvs); stored as name + "_ST" (scale xy, offset zw).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureScaleOffset(name);
        Set(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureScaleOffset(name);
        Set(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Scale (xy) and offset (zw) of a texture property; (1, 1, 0, 0) when unset.</summary>
    public Vector4 TextureScaleOffset(string name) =>
        _values.TryGetValue(name + "_ST", out var v) && v is Vector4 st ? st : new Vector4(1, 1, 0, 0);

    /// <summary>The offset and scale of the main texture differ from none.</summary>
    public bool MovesUvs => _values.ContainsKey(MainTexture + "_ST") && TextureScaleOffset(MainTexture) != new Vector4(1, 1, 0, 0);

    public bool HasProperty(string name) => _values.ContainsKey(name);

    private void Set(string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }
}
