using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FW
{
    /// <summary>What a generated function serves: a method group or a field or property; its binding holds the objects.</summary>
    internal interface IGeneratedTarget
    {
        ScriptBinding Binding { get; }
    }

    /// <summary>
    /// What the build-time bindings (the generator's C functions for the types in bound-types.txt) call: the method
    /// group they serve, their object, their arguments read straight from the stack with the same conversion costs
    /// as <see cref="ScriptValueConverter"/>, and their results pushed back. Anything outside the common shapes goes
    /// to the converter or to the group's reflection dispatch, so both paths behave alike.
    /// </summary>
    internal static unsafe class GeneratedCall
    {
        public const int No = ScriptValueConverter.No;

        private static readonly ConcurrentDictionary<(Type, string, bool), (nint Function, int Methods, int Shape)> _bound = new();

        /// <summary>
        /// Called by the generated module initializers: the C function of one method name of a type, how many methods
        /// it chooses from, and what it returns (0 nothing, 1 one value, 2 either).
        /// </summary>
        public static void Register(Type type, string name, bool isStatic, int methods, int shape, nint function) =>
            _bound[(type, name, isStatic)] = (function, methods, shape);

        /// <summary>
        /// The generated function for <paramref name="name"/> on <paramref name="type"/>: its own, or that of the
        /// nearest bound base class when the name means the same methods there; 0 when there is none.
        /// </summary>
        public static (nint Function, int Shape) Find(Type type, string name, bool isStatic, MethodInfo[] methods)
        {
            if (_bound.IsEmpty || ReflectionOnly) return (0, 2);
            for (var t = type; t != null; t = t.BaseType)
            {
                if (!_bound.TryGetValue((t, name, isStatic), out var bound)) continue;
                // The generator and reflection must see the same methods, or the reflection dispatch keeps the name.
                if (bound.Methods != methods.Length) return (0, 2);
                if (t != type && !SameMethods(methods, t, name, isStatic)) return (0, 2);
                return (bound.Function, bound.Shape);
            }
            return (0, 2);
        }

        private static bool SameMethods(MethodInfo[] methods, Type baseType, string name, bool isStatic)
        {
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var there = baseType.GetMethods(flags).Where(m => m.Name == name && !m.IsSpecialName).Select(m => m.MethodHandle).ToHashSet();
            return methods.All(m => there.Contains(m.MethodHandle));
        }

        /// <summary>Environments made in this run while set use the reflection dispatch only (tests compare both paths).</summary>
        internal static bool ReflectionOnly
        {
            get => RunContext.Current.Part<Switches>().ReflectionOnly;
            set => RunContext.Current.Part<Switches>().ReflectionOnly = value;
        }

        // Per run (see RunContext).
        private sealed class Switches
        {
            public bool ReflectionOnly;
        }

        private static readonly ConcurrentDictionary<Type, List<BoundMember>> _members = new();

        /// <summary>A generated field or property accessor pair of a type's objects (either may be 0).</summary>
        public readonly record struct BoundMember(string Name, Type Declaring, nint Getter, nint Setter);

        /// <summary>Called by the generated module initializers: the getter and setter of one field or property of <paramref name="type"/>'s objects.</summary>
        public static void RegisterMember(Type type, string name, Type declaring, nint getter, nint setter) =>
            _members.GetOrAdd(type, _ => new List<BoundMember>()).Add(new BoundMember(name, declaring, getter, setter));

        /// <summary>
        /// The generated accessors that serve objects of <paramref name="type"/>: those of the nearest bound type in its
        /// chain of classes (the caller checks each name against what reflection sees on the type itself).
        /// </summary>
        public static IReadOnlyList<BoundMember> MembersFor(Type type)
        {
            if (_members.IsEmpty || ReflectionOnly) return Array.Empty<BoundMember>();
            for (var t = type; t != null; t = t.BaseType)
                if (_members.TryGetValue(t, out var list)) return list;
            return Array.Empty<BoundMember>();
        }

        private static readonly ConcurrentDictionary<Type, nint> _constructors = new();

        /// <summary>Called by the generated module initializers: the managed constructor function of <paramref name="type"/>.</summary>
        public static void RegisterConstructor(Type type, nint function) => _constructors[type] = function;

        /// <summary>
        /// Runs the generated constructor of <paramref name="type"/> for the script's call (class in slot 1, then the
        /// arguments): 1 with the new object pushed, 2 with a failure, or -2 when there is none or it takes other arguments.
        /// </summary>
        public static int Construct(Type type, IGeneratedTarget target, nint l)
        {
            if (ReflectionOnly || !_constructors.TryGetValue(type, out var function)) return -2;
            return ((delegate*<IGeneratedTarget, nint, int>)function)(target, l);
        }

        /// <summary>Whether <paramref name="type"/> has a generated constructor.</summary>
        internal static bool HasConstructor(Type type) => _constructors.ContainsKey(type);

        /// <summary>The field or property whose weak handle is the accessor's first upvalue.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static HostMember Member(nint l) =>
            (HostMember)GCHandle.FromIntPtr(LuaFast.lua_touserdata(l, LuaFast.UpvalueIndex(1))).Target!;

        /// <summary>Every bound C function (stubs for them are made in one batch).</summary>
        internal static IEnumerable<nint> Functions => _bound.Values.Select(v => v.Function);

        /// <summary>Every bound method name: type, name, static.</summary>
        internal static IEnumerable<(Type Type, string Name, bool IsStatic)> Bound => _bound.Keys;

        /// <summary>The group whose weak handle is the C function's first upvalue.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static HostMethodGroup Group(nint l) =>
            (HostMethodGroup)GCHandle.FromIntPtr(LuaFast.lua_touserdata(l, LuaFast.UpvalueIndex(1))).Target!;

        /// <summary>The host object in slot 1 when it is a <typeparamref name="T"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool Self<T>(IGeneratedTarget g, nint l, out T self) where T : class
        {
            if (Raw(g, l, 1) is T t)
            {
                self = t;
                return true;
            }
            self = null!;
            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool SelfBox<T>(IGeneratedTarget g, nint l, out object box) where T : struct
        {
            box = Raw(g, l, 1)!;
            return box is T;
        }

        /// <summary>The binding library's object behind a userdata of its own (a 4-byte id), or null.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static object? Raw(IGeneratedTarget g, nint l, int index)
        {
            nint p = LuaFast.lua_touserdata(l, index);
            if (p == 0 || LuaFast.lua_rawlen(l, index) != sizeof(int)) return null;
            return g.Binding.Objects.TryGetValue(*(int*)p, out var o) ? o : null;
        }

        /// <summary>
        /// Whether the one argument in a params position may stand for the whole array (a table or a host object that is
        /// no single element), which the reflection dispatch tries first.
        /// </summary>
        public static bool MaybeWhole<T>(IGeneratedTarget g, nint l, int index)
        {
            int type = LuaFast.lua_type(l, index);
            if (type == LuaNative.LUA_TTABLE) return true;
            if (type != LuaNative.LUA_TUSERDATA && type != LuaNative.LUA_TLIGHTUSERDATA) return false;
            return Raw(g, l, index) is not T;
        }

        /// <summary>
        /// A thread's scratch array of at least <paramref name="count"/> elements, where a params candidate holds its
        /// elements while it is weighed (the caller copies them out and clears what it used; converting a script value
        /// never runs script code, so no other call reaches it meanwhile).
        /// </summary>
        public static T[] Scratch<T>(int count) => ScratchOf<T>.Items is { } items && items.Length >= count
            ? items : ScratchOf<T>.Items = new T[Math.Max(count, 8)];

        private static class ScratchOf<T>
        {
            [ThreadStatic] public static T[]? Items;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Int32(IGeneratedTarget g, nint l, int i, out int value)
        {
            if (LuaFast.lua_isinteger(l, i) != 0)
            {
                long n = LuaFast.lua_tointegerx(l, i, null);
                if (n is >= int.MinValue and <= int.MaxValue)
                {
                    value = (int)n;
                    return 0;
                }
            }
            return Value(g, l, i, out value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Int64(IGeneratedTarget g, nint l, int i, out long value)
        {
            if (LuaFast.lua_isinteger(l, i) != 0)
            {
                value = LuaFast.lua_tointegerx(l, i, null);
                return 0;
            }
            return Value(g, l, i, out value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Double(IGeneratedTarget g, nint l, int i, out double value)
        {
            if (LuaFast.lua_type(l, i) == LuaNative.LUA_TNUMBER)
            {
                value = LuaFast.lua_tonumberx(l, i, null);
                return LuaFast.lua_isinteger(l, i) != 0 ? 1 : 0;
            }
            return Value(g, l, i, out value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Single(IGeneratedTarget g, nint l, int i, out float value)
        {
            if (LuaFast.lua_type(l, i) == LuaNative.LUA_TNUMBER)
            {
                value = (float)LuaFast.lua_tonumberx(l, i, null);
                return LuaFast.lua_isinteger(l, i) != 0 ? 1 : 0;
            }
            return Value(g, l, i, out value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Boolean(IGeneratedTarget g, nint l, int i, out bool value)
        {
            if (LuaFast.lua_type(l, i) == LuaNative.LUA_TBOOLEAN)
            {
                value = LuaFast.lua_toboolean(l, i) != 0;
                return 0;
            }
            return Value(g, l, i, out value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int String(IGeneratedTarget g, nint l, int i, out string? value)
        {
            switch (LuaFast.lua_type(l, i))
            {
                case LuaNative.LUA_TSTRING:
                    var bytes = LuaNative.ToBytes(l, i, out _);
                    value = g.Binding.Strings.Get(bytes);
                    return 0;
                case LuaNative.LUA_TNIL:
                case LuaNative.LUA_TNONE:
                    value = null;
                    return 0;
                default:
                    return Value(g, l, i, out value);
            }
        }

        /// <summary>Any other parameter type: the converter's rules and costs.</summary>
        public static int Value<T>(IGeneratedTarget g, nint l, int i, out T value)
        {
            int cost = g.Binding.Converter.TryConvert(KeraLua.Lua.FromIntPtr(l), i, typeof(T), out var o, out _);
            value = cost == No ? default! : (T)o!;
            return cost;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int PushNil(nint l)
        {
            LuaFast.lua_pushnil(l);
            return 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int PushInteger(IGeneratedTarget g, nint l, long value)
        {
            LuaFast.lua_pushinteger(l, value);
            return 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int PushNumber(IGeneratedTarget g, nint l, double value)
        {
            LuaFast.lua_pushnumber(l, value);
            return 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int PushBoolean(IGeneratedTarget g, nint l, bool value)
        {
            LuaFast.lua_pushboolean(l, value ? 1 : 0);
            return 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int PushString(IGeneratedTarget g, nint l, string? value)
        {
            if (value == null) LuaFast.lua_pushnil(l);
            else LuaNative.PushString(l, value);
            return 1;
        }

        public static int PushValue<T>(IGeneratedTarget g, nint l, T value)
        {
            g.Binding.PushResult(KeraLua.Lua.FromIntPtr(l), value);
            return 1;
        }
    }
}
