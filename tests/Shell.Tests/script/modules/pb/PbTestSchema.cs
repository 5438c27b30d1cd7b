using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Lantern.Shell.Tests.script.modules.pb;

/// <summary>A descriptor set of schemas that ship with the protobuf runtime: descriptor.proto (proto2:
/// declared defaults, enums, nested types, packed and unpacked repeated), struct.proto (proto3: map,
/// oneof, recursion), timestamp.proto and wrappers.proto (64-bit integers).</summary>
internal static class PbTestSchema
{
    public static byte[] Bytes { get; } = Build();

    private static byte[] Build()
    {
        var set = new FileDescriptorSet();
        foreach (var file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>A Lua environment with the schema loaded into "pb" and the module in the global <c>pb</c>.</summary>
    public static LuaTestState NewState()
    {
        var s = new LuaTestState();
        s.SetBytes("schema", Bytes);
        var r = s.Run("pb = require 'pb' return pb.load(schema)");
        Assert.Equal(true, r[0]);
        return s;
    }
}
