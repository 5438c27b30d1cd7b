using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// A stored data asset: one JSON object of named fields, optionally tagged with the record type it holds
/// (member "$type"). Readers either browse the fields or bind them to a record type by field name.
/// </summary>
public sealed class DataAsset : EngineObject
{
    /// <summary>Name of the optional member that records the type the fields belong to.</summary>
    public const string TypeMember = "$type";

    private static readonly JsonSerializerOptions _bindOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly JsonObject _fields;

    public DataAsset(JsonObject fields, string name = "")
    {
        _fields = fields ?? throw new ArgumentNullException(nameof(fields));
        Name = name;
        TypeName = fields[TypeMember] is JsonValue v && v.TryGetValue(out string? t) ? t : null;
    }

    /// <summary>The record type recorded in the file ("$type"), or null.</summary>
    public string? TypeName { get; }

    /// <summary>The fields as stored (a private copy per call is not made; do not change it).</summary>
    public JsonObject Fields => _fields;

    /// <summary>Field names in stored order, without "$type".</summary>
    public IEnumerable<string> Keys => _fields.Select(p => p.Key).Where(k => k != TypeMember);

    public bool Has(string key) => _fields.ContainsKey(key);

    /// <summary>A field as text: strings as they are, other values as their JSON text; null when missing.</summary>
    public string? GetString(string key) => _fields[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        var node => node.ToJsonString(),
    };

    /// <summary>Binds the fields to a new <typeparamref name="T"/> by field or property name (exact case).</summary>
    public T ToObject<T>() => (T)ToObject(typeof(T));

    /// <inheritdoc cref="ToObject{T}"/>
    /// <exception cref="InvalidDataException">The fields do not fit the type.</exception>
    public object ToObject(Type type)
    {
        try
        {
            return _fields.Deserialize(type, _bindOptions) ?? throw new InvalidDataException($"data asset {Name} bound to {type.Name} gave nothing");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"data asset {Name} does not fit {type.FullName}: {e.Message}", e);
        }
    }

    /// <summary>Parses a stored data asset.</summary>
    /// <exception cref="InvalidDataException">Not JSON, or not a JSON object.</exception>
    public static DataAsset Parse(ReadOnlySpan<byte> utf8Json, string name = "")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(TextAsset.DecodeUtf8(utf8Json), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"data asset {name} is not valid JSON: {e.Message}", e);
        }
        return node is JsonObject obj ? new DataAsset(obj, name) : throw new InvalidDataException($"data asset {name} must be a JSON object");
    }

    /// <summary>Writes a record (by its public fields and properties) as a data asset file, tagged with its type.</summary>
    public static byte[] Serialize(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var obj = JsonSerializer.SerializeToNode(record, record.GetType(), _bindOptions) as JsonObject
                  ?? throw new ArgumentException("only records serialize to data assets", nameof(record));
        var tagged = new JsonObject { [TypeMember] = record.GetType().FullName };
        foreach (var (k, v) in obj.ToList())
        {
            obj.Remove(k);
            tagged[k] = v;
        }
        return JsonSerializer.SerializeToUtf8Bytes(tagged, new JsonSerializerOptions { WriteIndented = true });
    }
}
