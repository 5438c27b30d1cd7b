using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace FW;

/// <summary>The protobuf types loaded into one Lua environment, and its codec options.</summary>
internal sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType> _order = [];

    public PbOptions Options { get; } = new();

    private PbEncoder? _encoder;
    private PbDecoder? _decoder;

    // Reused across calls: neither runs script code, so neither can be re-entered.
    public PbEncoder Encoder => _encoder ??= new PbEncoder(this);
    public PbDecoder Decoder => _decoder ??= new PbDecoder(this);

    /// <summary>Changes whenever types are added or removed, so that fields look their types up again.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<PbType> Types => _order;

    /// <summary>A type by name, with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (name.Length == 0)
            return null;
        if (name[0] != '.')
            name = "." + name;
        return _types.GetValueOrDefault(name);
    }

    /// <summary>Loads the files of a serialized FileDescriptorSet. All or nothing: on failure no type is
    /// added. <paramref name="position"/> is the byte offset read so far (the failing file's start).</summary>
    public bool Load(byte[] data, out int position)
    {
        var files = new List<FileDescriptorProto>();
        var input = new CodedInputStream(data);
        position = 0;
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                if (WireFormat.GetTagFieldNumber(tag) == FileDescriptorSet.FileFieldNumber
                    && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                    files.Add(FileDescriptorProto.Parser.ParseFrom(input.ReadBytes()));
                else
                    input.SkipLastField();
                position = (int)input.Position;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
        foreach (var file in files)
            AddFile(file);
        Generation++;
        position = data.Length;
        return true;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        Generation++;
    }

    public bool Remove(string name)
    {
        var type = Find(name);
        if (type == null)
            return false;
        _types.Remove(type.FullName);
        _order.Remove(type);
        Generation++;
        return true;
    }

    private void AddFile(FileDescriptorProto file)
    {
        bool proto3 = file.Syntax == "proto3";
        string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        int baseStart = prefix.Length + 1;
        foreach (var message in file.MessageType)
            AddMessage(message, prefix, baseStart, proto3);
        foreach (var e in file.EnumType)
            AddEnum(e, prefix, baseStart, proto3);
    }

    private void Add(PbType type)
    {
        if (_types.Remove(type.FullName, out var old))
            _order.Remove(old);
        _types[type.FullName] = type;
        _order.Add(type);
    }

    private void AddMessage(DescriptorProto message, string scope, int baseStart, bool proto3)
    {
        string fullName = scope + "." + message.Name;
        var kind = message.Options?.MapEntry == true ? PbTypeKind.Map : PbTypeKind.Message;
        var type = new PbType(fullName, fullName[baseStart..], kind, proto3);
        foreach (var oneof in message.OneofDecl)
            type.Oneofs.Add(oneof.Name);

        foreach (var f in message.Field.OrderBy(f => f.Number))
        {
            bool repeated = f.Label == Label.Repeated;
            bool synthetic = f.Proto3Optional;
            int oneof = f.HasOneofIndex && !synthetic ? f.OneofIndex : -1;
            var field = new PbField
            {
                Name = f.Name,
                NameUtf8 = System.Text.Encoding.UTF8.GetBytes(f.Name),
                Number = f.Number,
                Type = f.Type,
                TypeName = f.Type is FieldType.Message or FieldType.Enum or FieldType.Group ? Qualify(f.TypeName) : null,
                Repeated = repeated,
                Packed = repeated && IsPackable(f.Type) && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = oneof,
                OneofName = oneof >= 0 && oneof < type.Oneofs.Count ? type.Oneofs[oneof] : null,
                ImplicitPresence = proto3 && !repeated && !synthetic && oneof < 0 && f.Type != FieldType.Message,
                Owner = type,
            };
            type.Fields.Add(field);
            type.FieldsByName[field.Name] = field;
            type.FieldsByNumber[field.Number] = field;
        }
        Add(type);

        foreach (var nested in message.NestedType)
            AddMessage(nested, fullName, baseStart, proto3);
        foreach (var e in message.EnumType)
            AddEnum(e, fullName, baseStart, proto3);
    }

    private void AddEnum(EnumDescriptorProto e, string scope, int baseStart, bool proto3)
    {
        string fullName = scope + "." + e.Name;
        var type = new PbType(fullName, fullName[baseStart..], PbTypeKind.Enum, proto3);
        foreach (var v in e.Value)
        {
            type.Values.Add((v.Name, v.Number));
            type.ValueByName[v.Name] = v.Number;
            // With aliases the first name of a value is the one decoding gives.
            type.NameByValue.TryAdd(v.Number, v.Name);
        }
        Add(type);
    }

    private static bool IsPackable(FieldType t) =>
        t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>Compiled descriptor sets name types fully ("." first); a relative name is taken as
    /// relative to the package root, the common case for hand-made sets.</summary>
    private static string Qualify(string typeName) =>
        typeName.StartsWith('.') ? typeName : "." + typeName;
}
