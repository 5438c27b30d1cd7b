using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using NLua.Exceptions;

namespace FW
{
    /// <summary>
    /// The shell's layer over the reflection binding of one environment. Host methods are reached through
    /// <see cref="HostMethodGroup"/> (overloads, generics with type objects, tables, stable callbacks, hot
    /// patches); fields, properties, events and constructors stay with the binding library, behind a guard.
    /// No host exception leaves a call from a script other than as a Lua error with the host message and the
    /// script's traceback.
    /// </summary>
    internal sealed class ScriptBinding
    {
        private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public;
        private const BindingFlags StaticMethods = BindingFlags.Static | BindingFlags.Public | BindingFlags.FlattenHierarchy;

        private readonly Dictionary<(Type, string, bool), HostMethodGroup?> _groups = new();
        private readonly Dictionary<(Type, string), HostMethodGroup?> _baseGroups = new();
        private readonly Dictionary<Type, int> _extensions = new();
        private readonly List<Delegate> _keepAlive = new();
        private readonly KeraLua.LuaFunction _member;
        private readonly KeraLua.LuaFunction _classIndex;

        public ScriptBinding(NLua.Lua lua)
        {
            Lua = lua;
            Translator = NLuaInternals.Translator(lua);
            Objects = NLuaInternals.Objects(Translator);
            _backMap = NLuaInternals.BackMap(Translator);
            Converter = new ScriptValueConverter(this);
            Callbacks = new ScriptCallbacks(lua.State);
            _member = Member;
            _classIndex = ClassIndex;
            _setMember = Guard(Setter(_setField, false), "field");
            Install(lua.State);
        }

        public NLua.Lua Lua { get; }

        /// <summary>The binding library's objects by the id its userdata hold (read by the generated bindings).</summary>
        internal Dictionary<int, object> Objects { get; }

        private readonly List<GCHandle> _handles = new();

        /// <summary>Frees the handles the generated bindings of this environment hold; called when it is disposed.</summary>
        public void Release()
        {
            foreach (var handle in _handles) handle.Free();
            _handles.Clear();
        }

        public ObjectTranslator Translator { get; }

        public ScriptValueConverter Converter { get; }

        /// <summary>Host strings of the short script strings passed to generated bindings.</summary>
        internal ScriptStringCache Strings { get; } = new();

        public ScriptCallbacks Callbacks { get; }

        /// <summary>Told of script errors that no caller sees (a failing frame routine); set by the environment's owner.</summary>
        public Action<string>? ScriptError { get; set; }

        public bool IsDisposed { get; set; }

        /// <summary>Names the scripts of the chunks an error text mentions; set by the environment.</summary>
        public Func<string, string>? NameScripts { get; set; }

        public void PushResult(KeraLua.Lua state, object? value)
        {
            if (value != null && PushNew(state, value)) return;
            NLuaInternals.Push(Translator, state, value);
            Adopt(state, -1);
        }

        // A host value new to the script gets a new userdata (a struct: every time, its own box). The binding library
        // finds the type's metatable by the type's assembly-qualified name, a new string of a few hundred bytes per
        // push; once a type's metatable is known, its new values get their userdata here, as the library makes them.
        private readonly Dictionary<Type, int> _typeMetatables = new();
        private Dictionary<object, int> _backMap = null!;
        private int _objectsRef;

        private unsafe bool PushNew(KeraLua.Lua state, object value)
        {
            var type = value.GetType();
            if (!_typeMetatables.TryGetValue(type, out int metatable)) return false;
            // An object the script already holds keeps its userdata: the library looks that up.
            if (!type.IsValueType && _backMap.ContainsKey(value)) return false;
            int id = NLuaInternals.AddObject(Translator, value);
            var l = state.Handle;
            // objects[id] = a userdata holding id, with the type's metatable; the userdata stays on top.
            LuaFast.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, _objectsRef);
            *(int*)LuaNative.lua_newuserdatauv(l, sizeof(int), 1) = id;
            LuaFast.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, metatable);
            LuaNative.lua_setmetatable(l, -2);
            LuaNative.lua_pushvalue(l, -1);
            LuaNative.lua_rawseti(l, -3, id);
            LuaNative.lua_rotate(l, -2, 1);
            LuaNative.lua_settop(l, -2);
            return true;
        }

        /// <summary>Remembers the metatable the binding library made for the type of the object at <paramref name="index"/>.</summary>
        private void KnowType(KeraLua.Lua state, int index, object? value)
        {
            var type = value?.GetType();
            // Numbers and flags never reach a type metatable; enums are kept by identity by the library, so they stay with it.
            if (type == null || type.IsPrimitive || type.IsEnum || _typeMetatables.ContainsKey(type)) return;
            if (!state.GetMetaTable(index)) return;
            _typeMetatables[type] = state.Ref(LuaRegistry.Index);
        }

        /// <summary>Host exception text for a script: the exception's kind where its message alone would hide it.</summary>
        internal static string Describe(Exception e)
        {
            if (e is LuaScriptException lse) return lse.Message;
            return e is ArgumentException or InvalidOperationException or NullReferenceException or KeyNotFoundException
                or IndexOutOfRangeException or InvalidCastException or NotSupportedException or FormatException or OverflowException
                or IOException or UnauthorizedAccessException
                ? e.GetType().Name + ": " + e.Message
                : e.Message;
        }

        /// <summary>
        /// Reports a failed host call: leaves the failure marker and the message (with the calling script line and
        /// the script's traceback) for the script-side wrapper, which raises it. Host code never raises a Lua error
        /// itself: unwinding native frames across managed ones is not survivable at scale.
        /// </summary>
        internal int Fail(KeraLua.Lua state, string message, int level = 2)
        {
            // Level 1 is the script-side wrapper, level 2 the script that called it (level 1 for a function that raises itself).
            state.Where(level);
            string where = state.ToString(-1, false) ?? "";
            state.Pop(1);
            PushMarker(state);
            state.Traceback(state, where + message, level);
            return 2;
        }

        internal void PushMarker(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _markerRef);

        /// <summary>Whether the value at <paramref name="index"/> is the failure marker (a reported failure follows it).</summary>
        internal bool IsMarker(KeraLua.Lua state, int index)
        {
            index = state.AbsIndex(index);
            PushMarker(state);
            bool marker = state.RawEqual(-1, index);
            state.Pop(1);
            return marker;
        }

        /// <summary>What a generated accessor returns when the reflection path is to answer.</summary>
        internal void PushPass(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _passRef);

        internal void PushMany(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _manyRef);

        /// <summary>Pushes the script-side function that calls <paramref name="function"/> and raises what it reports.</summary>
        internal void PushWrapped(KeraLua.Lua state, KeraLua.LuaFunction function)
        {
            state.RawGetInteger(LuaRegistry.Index, _wrapRef);
            state.PushCFunction(function);
            state.Call(1, 1);
        }

        private unsafe void PushGroup(KeraLua.Lua state, HostMethodGroup group, bool original)
        {
            int reference = original ? group.OriginalRef : group.EntryRef;
            if (reference == 0)
            {
                if (!original && group.Generated != 0)
                {
                    // The build-time binding, with the group (weakly held) as its upvalue.
                    if (!group.Handle.IsAllocated)
                    {
                        group.Handle = GCHandle.Alloc(group, GCHandleType.Weak);
                        _handles.Add(group.Handle);
                    }
                    nint stub = NativeRaise.Stub(group.Generated, () => GeneratedCall.Functions);
                    group.Raises = stub != 0;
                    if (stub == 0) state.RawGetInteger(LuaRegistry.Index, group.Shape == 2 ? _wrapRef : _wrap1Ref);
                    state.PushLightUserData(GCHandle.ToIntPtr(group.Handle));
                    // Through its stub the function raises its own errors and needs no script-side wrapper.
                    LuaNative.lua_pushcclosure(state.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)(stub != 0 ? stub : group.Generated), 1);
                    if (stub == 0) state.Call(1, 1);
                }
                else PushWrapped(state, original ? group.Original : group.Entry);
                reference = state.Ref(LuaRegistry.Index);
                if (original) group.OriginalRef = reference;
                else group.EntryRef = reference;
            }
            state.RawGetInteger(LuaRegistry.Index, reference);
        }

        private const string WrapChunk = @"local marker, many, error, unpack = {}, {}, error, table.unpack
local function check(first, ...)
  if first == marker then error((...), 0) end
  return first, ...
end
local function wrap(f) return function(...) return check(f(...)) end end
-- Build-time bindings of a name whose methods return at most one value skip the vararg pass (a method returning
-- nothing gives one nil, as through check); a hot patch's results come packed after the many marker.
local function wrap1(f) return function(...)
  local a, b = f(...)
  if a == marker then error(b, 0) end
  if a == many then return unpack(b, 1, b.n) end
  return a
end end
return marker, many, wrap, wrap1";

        private int _markerRef, _manyRef, _wrapRef, _wrap1Ref, _indexFactoryRef, _assignFactoryRef, _passRef;

        // Members found once per type and name are kept in the type's cache, false standing for nil (what is cached is
        // a method, never false itself). A type the shell has adopted gets its own index function with the cache as an
        // upvalue.
        private const string IndexChunk = @"local member, marker, pass, setmember = ...
local getmetatable, error = getmetatable, error
local function lookup(cache, obj, key)
  local value, cacheable = member(obj, key)
  if value == marker then error(cacheable, 0) end
  if cacheable then
    if value == nil then cache[key] = false else cache[key] = value end
  end
  return value
end
local function shared(obj, key)
  local cache = getmetatable(obj).cache
  local v = cache[key]
  if v then return v end
  if v == false then return nil end
  return lookup(cache, obj, key)
end
-- getters: the generated reads of the type's fields and properties by name (never cached: values change).
local function own(cache, getters)
  return function(obj, key)
    local v = cache[key]
    if v then return v end
    if v == false then return nil end
    local get = getters[key]
    if get then
      local value, message = get(obj)
      if value == marker then error(message, 0) end
      if value ~= pass then return value end
    end
    return lookup(cache, obj, key)
  end
end
-- setters: the generated writes by name; anything they pass on takes the reflection path.
local function assign(setters)
  return function(obj, key, value)
    local set = setters[key]
    if set then
      local result, message = set(obj, value)
      if result == marker then error(message, 0) end
      if result ~= pass then return end
    end
    return setmember(obj, key, value)
  end
end
return shared, own, assign";

        private void Install(KeraLua.Lua state)
        {
            // Instance members: the per-type index function is taken from the registry when a type's metatable
            // is made, so replacing it before any object is pushed covers every type.
            int top = state.GetTop();
            if (state.LoadString(WrapChunk, "=wrap") != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
            state.Call(0, 4);
            _wrap1Ref = state.Ref(LuaRegistry.Index);
            _wrapRef = state.Ref(LuaRegistry.Index);
            _manyRef = state.Ref(LuaRegistry.Index);
            _markerRef = state.Ref(LuaRegistry.Index);
            state.GetMetaTable("luaNet_objects");
            _objectsRef = state.Ref(LuaRegistry.Index);
            PushWrapped(state, _setMember);
            _setMemberRef = state.Ref(LuaRegistry.Index);
            state.NewTable();
            _passRef = state.Ref(LuaRegistry.Index);
            if (state.LoadString(IndexChunk, "=index") != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
            state.PushCFunction(_member);
            PushMarker(state);
            PushPass(state);
            state.RawGetInteger(LuaRegistry.Index, _setMemberRef);
            state.Call(4, 3);
            _assignFactoryRef = state.Ref(LuaRegistry.Index);
            _indexFactoryRef = state.Ref(LuaRegistry.Index);
            state.PushString("luaNet_indexfunction");
            state.Insert(-2);
            state.RawSet(LuaRegistry.Index);
            state.SetTop(top);

            Replace(state, "luaNet_class", "__index", _classIndex);
            var reflected = Guard(_constructor, "constructor");
            _keepAlive.Add(_construct = l => Construct(l, reflected));
            Replace(state, "luaNet_class", "__call", _construct);
            Replace(state, "luaNet_class", "__newindex", Guard(Setter(_setStatic, true), "field"));
            // The binding library's per-type metamethods raise Lua errors from host code or let host exceptions
            // escape (a throwing ToString or operator ended the process); each type's metatable gets these instead.
            foreach (var (field, body) in Metamethods())
            {
                PushWrapped(state, Guard(body, field == "__tostring" ? "tostring" : "operator"));
                _metamethodRefs[field] = state.Ref(LuaRegistry.Index);
            }
            Replace(state, "luaNet_function", "__call", Guard(RunFunction, "call"));
            Replace(state, "luaNet_searchbase", "__index", Guard(_getBase, "base"));
            Replace(state, "luaNet_searchbase", "__newindex", _setMember);
        }

        private void Replace(KeraLua.Lua state, string metatable, string field, KeraLua.LuaFunction function)
        {
            _keepAlive.Add(function);
            state.GetMetaTable(metatable);
            state.PushString(field);
            PushWrapped(state, function);
            state.RawSet(-3);
            state.Pop(1);
        }

        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _getMember = NLuaInternals.Meta("GetMethodInternal");
        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _getStatic = NLuaInternals.Meta("GetClassMethodInternal");
        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _getBase = NLuaInternals.Meta("GetBaseMethodInternal");
        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _setField = NLuaInternals.Meta("SetFieldOrPropertyInternal");
        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _setStatic = NLuaInternals.Meta("SetClassFieldOrPropertyInternal");
        private static readonly Func<MetaFunctions, KeraLua.Lua, int> _constructor = NLuaInternals.Meta("CallConstructorInternal");

        private const string Adopted = "shell.adopted";

        private readonly Dictionary<string, int> _metamethodRefs = new(StringComparer.Ordinal);
        private readonly Dictionary<(Type, string, bool), MemberInfo?> _settable = new();

        private IEnumerable<(string Field, Func<MetaFunctions, KeraLua.Lua, int> Body)> Metamethods()
        {
            yield return ("__tostring", (_, s) => NLuaInternals.ToStringOf(s, Translator));
            yield return ("__unm", (_, s) => NLuaInternals.Negate(s, Translator));
            foreach (var (field, op) in new[]
                     {
                         ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
                         ("__mod", "op_Modulus"), ("__eq", "op_Equality"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
                     })
            {
                // Equality keeps the library's rules (objects of unrelated classes are simply not equal); the others are
                // chosen and converted as method calls, so mismatched operands get the host message.
                if (field == "__eq") yield return (field, (_, s) => NLuaInternals.MatchOperator(s, op, Translator));
                else yield return (field, (_, s) => RunOperator(s, op));
            }
        }

        /// <summary>
        /// Field and property assignment converts the value as method arguments are converted, so a wrong type is an
        /// error naming the member (the binding library stored null, which a value-type member took as its default).
        /// </summary>
        private Func<MetaFunctions, KeraLua.Lua, int> Setter(Func<MetaFunctions, KeraLua.Lua, int> fallback, bool isStatic) => (meta, state) =>
        {
            if (!isStatic && NLuaInternals.GetRawNetObject(Translator, state, 1) is { } indexed and not ProxyType
                && Indexer(indexed.GetType(), true) is { } setter
                && (state.Type(2) != LuaType.String || (Settable(indexed.GetType(), state.ToString(2, false), false) == null && setter.TakesStringKeys)))
            {
                // obj[key] = value with a key that is no member name: the indexer (the library's own cannot tell overloads apart).
                return setter.Entry(state.Handle);
            }
            if (state.Type(2) == LuaType.String)
            {
                var raw = NLuaInternals.GetRawNetObject(Translator, state, 1);
                var type = isStatic ? (raw as ProxyType)?.UnderlyingSystemType : raw is ProxyType ? null : raw?.GetType();
                if (type != null && Settable(type, state.ToString(2, false), isStatic) is { } member)
                {
                    var valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
                    if (Converter.TryConvert(state, 3, valueType, out var value, out var why) == ScriptValueConverter.No)
                        throw new ScriptCallException(type.Name + "." + member.Name + ": " + why);
                    object? target = isStatic ? null : raw;
                    if (member is PropertyInfo property) property.SetValue(target, value);
                    else ((FieldInfo)member).SetValue(target, value);
                    return 0;
                }
            }
            return fallback(meta, state);
        };

        private MemberInfo? Settable(Type type, string name, bool isStatic)
        {
            if (_settable.TryGetValue((type, name, isStatic), out var member)) return member;
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            member = type.GetMember(name, MemberTypes.Property | MemberTypes.Field, flags).FirstOrDefault(m => m switch
            {
                PropertyInfo p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true },
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                _ => false,
            });
            _settable[(type, name, isStatic)] = member;
            return member;
        }

        private KeraLua.LuaFunction _construct = null!;
        private readonly Dictionary<Type, HostMember> _constructors = new();

        /// <summary>Class(...) from a script: the type's generated constructor where it takes the arguments, else the binding library's.</summary>
        private int Construct(IntPtr l, KeraLua.LuaFunction reflected)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            if (NLuaInternals.GetRawNetObject(Translator, state, 1) is ProxyType proxy && GeneratedCall.HasConstructor(proxy.UnderlyingSystemType))
            {
                var type = proxy.UnderlyingSystemType;
                if (!_constructors.TryGetValue(type, out var target))
                    _constructors[type] = target = new HostMember(this, type, ".ctor", false, "constructor");
                int results = GeneratedCall.Construct(type, target, l);
                if (results != -2) return results;
            }
            return reflected(l);
        }

        private KeraLua.LuaFunction _setMember = null!;
        private int _setMemberRef;

        /// <summary>
        /// A metamethod body of the binding library run so that its failures, whether it reports them or throws,
        /// become a Lua error raised here with a string message and the script's traceback.
        /// </summary>
        private KeraLua.LuaFunction Guard(Func<MetaFunctions, KeraLua.Lua, int> inner, string what)
        {
            KeraLua.LuaFunction guarded = l => RunGuarded(KeraLua.Lua.FromIntPtr(l), inner, what);
            _keepAlive.Add(guarded);
            return guarded;
        }

        private int RunGuarded(KeraLua.Lua state, Func<MetaFunctions, KeraLua.Lua, int> inner, string what)
        {
            string message;
            try
            {
                int results = inner(Translator.MetaFunctionsInstance, state);
                if (!(results > 0 && state.Type(-1) == LuaType.UserData && NLuaInternals.GetRawNetObject(Translator, state, -1) is LuaScriptException e))
                {
                    for (int i = 0; i < results; i++) Adopt(state, -1 - i);
                    return results;
                }
                message = Text(e);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                message = Describe(e.InnerException);
            }
            catch (Exception e)
            {
                message = Describe(e);
            }
            return Fail(state, what + ": " + message);
        }

        // The library's method objects: a KeraLua function in a userdata, run here so that its reported errors are raised as text.
        private int RunFunction(MetaFunctions _, KeraLua.Lua state)
        {
            if (NLuaInternals.GetRawNetObject(Translator, state, 1) is not KeraLua.LuaFunction function)
                throw new ScriptCallException("not a callable host method");
            state.Remove(1);
            return function(state.Handle);
        }

        /// <summary>The text of an error the binding library reported, without the traceback it may have added.</summary>
        private static string Text(LuaScriptException e)
        {
            if (e.IsNetException && e.InnerException != null)
                return Describe(e.InnerException is TargetInvocationException { InnerException: { } inner } ? inner : e.InnerException);
            string m = e.Message;
            int cut = m.IndexOf("stack traceback:", StringComparison.Ordinal);
            return (cut >= 0 ? m[..cut] : m).TrimEnd();
        }

        /// <summary>
        /// Gives a host object's type metatable (made by the binding library on the type's first push) the guarded
        /// member assignment, once per type.
        /// </summary>
        internal void Adopt(KeraLua.Lua state, int index)
        {
            if (state.Type(index) != LuaType.UserData) return;
            index = state.AbsIndex(index);
            int top = state.GetTop();
            if (state.GetMetaTable(index) && state.GetField(-1, Adopted) == LuaType.Nil && state.GetField(-2, "cache") == LuaType.Table)
            {
                // metatable, adopted flag (nil), cache
                var type = NLuaInternals.GetRawNetObject(Translator, state, index)?.GetType();
                var (getters, setters) = type == null ? default : Accessors(type);
                state.PushString("__index");
                state.RawGetInteger(LuaRegistry.Index, _indexFactoryRef);
                state.PushCopy(top + 3);
                PushAccessors(state, getters);
                state.Call(2, 1);
                state.RawSet(top + 1);
                state.SetTop(top + 1);
                state.PushString("__newindex");
                if (setters is { Count: > 0 })
                {
                    state.RawGetInteger(LuaRegistry.Index, _assignFactoryRef);
                    PushAccessors(state, setters);
                    state.Call(1, 1);
                }
                else state.RawGetInteger(LuaRegistry.Index, _setMemberRef);
                state.RawSet(-3);
                foreach (var (field, reference) in _metamethodRefs)
                {
                    state.PushString(field);
                    if (state.RawGet(-2) == LuaType.Nil) { state.Pop(1); continue; }
                    state.Pop(1);
                    state.PushString(field);
                    state.RawGetInteger(LuaRegistry.Index, reference);
                    state.RawSet(-3);
                }
                // A host delegate called from a script goes through the shell's dispatch of its Invoke method.
                state.PushString("__call");
                bool callable = state.RawGet(-2) != LuaType.Nil;
                state.Pop(1);
                if (callable && NLuaInternals.GetRawNetObject(Translator, state, index) is Delegate d && Group(d.GetType(), "Invoke", false) is { } invoke)
                {
                    state.PushString("__call");
                    PushGroup(state, invoke, false);
                    state.RawSet(-3);
                }
                state.PushString(Adopted);
                state.PushBoolean(true);
                state.RawSet(-3);
                KnowType(state, index, NLuaInternals.GetRawNetObject(Translator, state, index));
            }
            state.SetTop(top);
        }

        /// <summary>
        /// The generated field and property accessors for objects of <paramref name="type"/>, by name: only where the
        /// name means that same member to the reflection path (no method of the name, the binding library's first
        /// member of the name, the shell's settable member of the name).
        /// </summary>
        private (List<HostMember>? Getters, List<HostMember>? Setters) Accessors(Type type)
        {
            List<HostMember>? getters = null, setters = null;
            foreach (var bound in GeneratedCall.MembersFor(type))
            {
                if (Group(type, bound.Name, false) != null) continue;
                var first = type.GetMember(bound.Name, BindingFlags.Instance | BindingFlags.Public);
                if (first.Length == 0 || !Same(first[0], bound)) continue;
                if (bound.Getter != 0) (getters ??= new()).Add(Accessor(type, bound.Name, bound.Getter, false));
                if (bound.Setter != 0 && Settable(type, bound.Name, false) is { } settable && Same(settable, bound))
                    (setters ??= new()).Add(Accessor(type, bound.Name, bound.Setter, true));
            }
            return (getters, setters);
        }

        private static bool Same(MemberInfo member, GeneratedCall.BoundMember bound) =>
            member.DeclaringType == bound.Declaring && member is PropertyInfo or FieldInfo;

        private readonly Dictionary<(Type, string, bool), HostMember> _accessors = new();

        private HostMember Accessor(Type type, string name, nint function, bool setter)
        {
            if (!_accessors.TryGetValue((type, name, setter), out var member))
            {
                member = new HostMember(this, type, name, setter) { Function = function };
                member.Handle = GCHandle.Alloc(member, GCHandleType.Weak);
                _handles.Add(member.Handle);
                _accessors[(type, name, setter)] = member;
            }
            return member;
        }

        /// <summary>Pushes a table of accessor C functions by member name (empty when there are none).</summary>
        private unsafe void PushAccessors(KeraLua.Lua state, List<HostMember>? members)
        {
            state.CreateTable(0, members?.Count ?? 0);
            if (members == null) return;
            foreach (var member in members)
            {
                state.PushString(member.Name);
                state.PushLightUserData(GCHandle.ToIntPtr(member.Handle));
                LuaNative.lua_pushcclosure(state.Handle, (delegate* unmanaged[Cdecl]<IntPtr, int>)member.Function, 1);
                state.RawSet(-3);
            }
        }

        /// <summary>(object, key) → member, cacheable: methods from the groups, Lua extensions, then the binding library.</summary>
        private int Member(IntPtr l)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            string message;
            try
            {
                if (state.Type(2) == LuaType.String && NLuaInternals.GetRawNetObject(Translator, state, 1) is { } target and not ProxyType)
                {
                    // Objects the binding library pushed itself (arguments of callbacks) get the shell's metamethods here.
                    Adopt(state, 1);
                    string key = state.ToString(2, false);
                    var type = target.GetType();
                    if (Extension(state, type, key)) return 2;
                    if (Group(type, key, false) is { } group)
                    {
                        PushGroup(state, group, false);
                        state.PushBoolean(true);
                        return 2;
                    }
                }
                else if (state.Type(2) != LuaType.String && NLuaInternals.GetRawNetObject(Translator, state, 1) is { } indexed and not ProxyType
                         && Indexer(indexed.GetType(), false) is { } getter)
                {
                    // obj[key] with a key that is no member name: the indexer, chosen and converted as a method call is.
                    Adopt(state, 1);
                    if (getter.Entry(l) != 1) return 2;
                    state.PushBoolean(false);
                    return 2;
                }
                return RunGuarded(state, _getMember, "member");
            }
            catch (Exception e)
            {
                message = Describe(e);
            }
            return Fail(state, "member: " + message);
        }

        private int ClassIndex(IntPtr l)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            string message;
            try
            {
                if (state.Type(2) == LuaType.String && NLuaInternals.GetRawNetObject(Translator, state, 1) is ProxyType proxy
                    && Group(proxy.UnderlyingSystemType, state.ToString(2, false), true) is { } group)
                {
                    PushGroup(state, group, false);
                    return 1;
                }
                return RunGuarded(state, _getStatic, "member");
            }
            catch (Exception e)
            {
                message = Describe(e);
            }
            return Fail(state, "member: " + message);
        }

        private bool Extension(KeraLua.Lua state, Type type, string key)
        {
            if (_extensions.Count == 0) return false;
            for (var t = type; t != null; t = t.BaseType)
            {
                if (!_extensions.TryGetValue(t, out int reference)) continue;
                state.RawGetInteger(LuaRegistry.Index, reference);
                state.PushString(key);
                if (state.RawGet(-2) != LuaType.Nil)
                {
                    state.Remove(-2);
                    state.PushBoolean(false);
                    return true;
                }
                state.Pop(2);
            }
            return false;
        }

        private readonly Dictionary<(Type, bool), HostMethodGroup?> _indexers = new();
        private readonly Dictionary<(Type?, Type?, string), HostMethodGroup?> _operators = new();

        /// <summary>A type's indexer getters (one key) or setters (key and value), as one method group.</summary>
        private HostMethodGroup? Indexer(Type type, bool set)
        {
            if (_indexers.TryGetValue((type, set), out var group)) return group;
            var methods = type.GetMethods(InstanceMethods)
                .Where(m => m.IsSpecialName && m.Name == (set ? "set_Item" : "get_Item") && m.GetParameters().Length == (set ? 2 : 1))
                .ToArray();
            group = methods.Length == 0 ? null : new HostMethodGroup(this, type, set ? "set_Item" : "get_Item", false, methods);
            _indexers[(type, set)] = group;
            return group;
        }

        /// <summary>
        /// The operator methods of either operand's class (as C# looks for them), as one static method group; null
        /// when neither has one, and the binding library's own rules apply.
        /// </summary>
        private HostMethodGroup? Operator(Type? left, Type? right, string op)
        {
            if (_operators.TryGetValue((left, right, op), out var group)) return group;
            var methods = new[] { left, right }.Where(t => t != null).Distinct()
                .SelectMany(t => t!.GetMethods(StaticMethods).Where(m => m.IsSpecialName && m.Name == op))
                .Distinct()
                .ToArray();
            group = methods.Length == 0 ? null : new HostMethodGroup(this, (left ?? right)!, op, true, methods);
            _operators[(left, right, op)] = group;
            return group;
        }

        private int RunOperator(KeraLua.Lua state, string op)
        {
            var a = NLuaInternals.GetRawNetObject(Translator, state, 1);
            var b = NLuaInternals.GetRawNetObject(Translator, state, 2);
            var group = Operator(a is null or ProxyType ? null : a.GetType(), b is null or ProxyType ? null : b.GetType(), op);
            return group == null ? NLuaInternals.MatchOperator(state, op, Translator) : group.Entry(state.Handle);
        }

        internal HostMethodGroup? Group(Type type, string name, bool isStatic)
        {
            if (_groups.TryGetValue((type, name, isStatic), out var group)) return group;
            var methods = type.GetMethods(isStatic ? StaticMethods : InstanceMethods)
                .Where(m => m.Name == name && !m.IsSpecialName && !m.GetParameters().Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRefLike))
                .ToArray();
            group = methods.Length == 0 ? null : new HostMethodGroup(this, type, name, isStatic, methods);
            _groups[(type, name, isStatic)] = group;
            return group;
        }

        /// <summary>The implementation a class's base type has, called without virtual dispatch.</summary>
        internal HostMethodGroup? BaseGroup(Type type, string name)
        {
            var baseType = type.BaseType;
            if (baseType == null) return null;
            if (_baseGroups.TryGetValue((baseType, name), out var group)) return group;
            var methods = baseType.GetMethods(InstanceMethods).Where(m => m.Name == name && !m.IsAbstract && !m.IsSpecialName).ToArray();
            group = methods.Length == 0 ? null : new HostMethodGroup(this, baseType, name, false, methods, nonVirtual: true);
            _baseGroups[(baseType, name)] = group;
            return group;
        }

        /// <summary>Pushes the table of C helpers the start-up chunk wraps: patch, original, base, extend.</summary>
        internal void PushHelpers(KeraLua.Lua state)
        {
            state.NewTable();
            Helper(state, "patch", Patch);
            Helper(state, "original", OriginalOf);
            Helper(state, "base", BaseOf);
            Helper(state, "extend", Extend);
        }

        private void Helper(KeraLua.Lua state, string name, Func<KeraLua.Lua, int> body)
        {
            KeraLua.LuaFunction function = l =>
            {
                var s = KeraLua.Lua.FromIntPtr(l);
                string message;
                try
                {
                    return body(s);
                }
                catch (Exception e)
                {
                    message = e is ScriptCallException ? e.Message : Describe(e);
                }
                return Fail(s, message);
            };
            _keepAlive.Add(function);
            state.PushString(name);
            PushWrapped(state, function);
            state.RawSet(-3);
        }

        private Type ClassArg(KeraLua.Lua state, int index, string helper)
        {
            if (Converter.TryConvert(state, index, typeof(Type), out var t, out var why) == ScriptValueConverter.No)
                throw new ScriptCallException(helper + ": argument " + index + " is not a host class (" + why + ")");
            return (Type)t!;
        }

        // patch(class, name, function | nil)
        private int Patch(KeraLua.Lua state)
        {
            var type = ClassArg(state, 1, "hotpatch");
            string name = state.Type(2) == LuaType.String ? state.ToString(2, false) : throw new ScriptCallException("hotpatch: argument 2 is not a method name");
            var groups = new[] { Group(type, name, false), Group(type, name, true) }.Where(g => g != null).ToArray();
            if (groups.Length == 0) throw new ScriptCallException("hotpatch: " + type.FullName + " has no public method " + name);
            var kind = state.Type(3);
            if (kind != LuaType.Function && kind != LuaType.Nil && kind != LuaType.None)
                throw new ScriptCallException("hotpatch: argument 3 is a " + ScriptValueConverter.LuaTypeName(kind) + ", not a function or nil");
            foreach (var group in groups)
            {
                if (group!.PatchRef != 0) state.Unref(LuaRegistry.Index, group.PatchRef);
                group.PatchRef = 0;
                if (kind == LuaType.Function)
                {
                    state.PushCopy(3);
                    group.PatchRef = state.Ref(LuaRegistry.Index);
                }
            }
            return 0;
        }

        // original(object | class, name) -> function, takes the object
        private int OriginalOf(KeraLua.Lua state)
        {
            string name = state.ToString(2, false) ?? "";
            var raw = NLuaInternals.GetRawNetObject(Translator, state, 1);
            HostMethodGroup? group;
            bool self;
            if (raw is ProxyType proxy)
            {
                group = Group(proxy.UnderlyingSystemType, name, true);
                self = false;
                if (group == null) { group = Group(proxy.UnderlyingSystemType, name, false); self = false; }
            }
            else if (raw != null)
            {
                group = Group(raw.GetType(), name, false);
                self = true;
            }
            else throw new ScriptCallException("callhost: argument 1 is not a host object or class");
            if (group == null) throw new ScriptCallException("callhost: no public method " + name);
            PushGroup(state, group, true);
            state.PushBoolean(self);
            return 2;
        }

        // base(object, name) -> function of the base class's implementation
        private int BaseOf(KeraLua.Lua state)
        {
            string name = state.ToString(2, false) ?? "";
            var raw = NLuaInternals.GetRawNetObject(Translator, state, 1);
            if (raw == null || raw is ProxyType) throw new ScriptCallException("callbase: argument 1 is not a host object");
            var group = BaseGroup(raw.GetType(), name)
                        ?? throw new ScriptCallException("callbase: the base class of " + raw.GetType().Name + " has no method " + name);
            PushGroup(state, group, false);
            return 1;
        }

        // extend(class, table | nil)
        private int Extend(KeraLua.Lua state)
        {
            var type = ClassArg(state, 1, "extend");
            int reference = 0;
            if (state.Type(2) == LuaType.Table)
            {
                state.PushCopy(2);
                reference = state.Ref(LuaRegistry.Index);
            }
            else if (state.Type(2) is not (LuaType.Nil or LuaType.None))
                throw new ScriptCallException("extend: argument 2 is not a table or nil");
            SetExtension(type, reference);
            return 0;
        }

        internal bool HasExtensions => _extensions.Count != 0;

        internal void SetExtension(Type type, int reference)
        {
            if (_extensions.Remove(type, out int old)) Lua.State.Unref(LuaRegistry.Index, old);
            if (reference != 0) _extensions[type] = reference;
        }
    }
}
