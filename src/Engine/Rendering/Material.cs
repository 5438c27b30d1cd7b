using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>A shader with its own values; graphics that share one material draw alike.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public Shader Shader { get; set; }

    public void SetFloat(string name, float value) => _values[name] = value;

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public void SetColor(string name, Color value) => _values[name] = value;

    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : default;

    public void SetTexture(string name, Texture2D? value)
    {
        if (value == null) _values.Remove(name);
        else _values[name] = value;
    }

    public Texture2D? GetTexture(string name) => _values.GetValueOrDefault(name) as Texture2D;

    public bool HasProperty(string name) => _values.ContainsKey(name);
}
