using static FW.LuaNative;

namespace FW;

/// <summary>Default-value tables of message types: proto3 zero values, proto2 declared defaults.
/// Repeated, map, message and oneof fields have none.</summary>
internal static class PbDefaults
{
    /// <summary>Pushes a new table with the defaults of <paramref name="type"/>.</summary>
    public static void Push(IntPtr l, PbState state, PbType type)
    {
        lua_createtable(l, 0, type.Fields.Count);
        foreach (var f in type.Fields)
        {
            if (PushValue(l, state, f))
            {
                PushBytes(l, f.NameUtf8);
                lua_rotate(l, -2, 1);
                lua_rawset(l, -3);
            }
        }
    }

    /// <summary>Pushes the field's default and returns true, or pushes nothing when it has none.</summary>
    public static bool PushValue(IntPtr l, PbState state, PbField f)
    {
        if (f.Repeated || f.IsMessage || f.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group || f.OneofIndex >= 0)
            return false;
        var enumType = f.IsEnum ? f.Resolve(state) : null;
        if (f.DefaultText != null)
            return PbValues.PushDefaultText(l, f, enumType, state.Options);
        if (!f.ImplicitPresence)
            return false;
        PbValues.PushZero(l, f, enumType, state.Options);
        return true;
    }
}
