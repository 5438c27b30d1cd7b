using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;

namespace FW
{
    /// <summary>
    /// The script entry of a host method name on one type: overload choice by the script's arguments, generic
    /// methods with the type given as a type object, conversions with argument errors, hot patches, and no
    /// host exception that leaves the call other than as a Lua error.
    /// </summary>
    internal sealed class HostMethodGroup : IGeneratedTarget
    {
        private readonly ScriptBinding _binding;
        private readonly Candidate[] _candidates;
        private readonly bool _nonVirtual;

        public HostMethodGroup(ScriptBinding binding, Type type, string name, bool isStatic, MethodInfo[] methods, bool nonVirtual = false)
        {
            _binding = binding;
            Type = type;
            Name = name;
            IsStatic = isStatic;
            _nonVirtual = nonVirtual;
            // Fewer generic parameters and fewer parameters first: the plain form wins a tie.
            _candidates = methods.OrderBy(m => m.IsGenericMethodDefinition ? 1 : 0).ThenBy(m => m.GetParameters().Length)
                .Select(m => new Candidate(m)).ToArray();
            Entry = Call;
            Original = CallOriginal;
            if (!nonVirtual) (Generated, Shape) = GeneratedCall.Find(type, name, isStatic, methods);
        }

        /// <summary>What the generated function returns: 0 nothing, 1 one value, 2 either (then it needs the vararg wrapper).</summary>
        public int Shape { get; }

        /// <summary>
        /// A hot patch run for the generated function: its results packed after the many marker for the wrappers
        /// that take a fixed count, unchanged for the vararg one.
        /// </summary>
        public int CallPatched(nint l)
        {
            if (Raises) return CallReflected(l);
            int n = Guarded(l, patched: true);
            if (Shape == 2) return n;
            var state = KeraLua.Lua.FromIntPtr(l);
            int top = state.GetTop();
            if (n == 2 && _binding.IsMarker(state, top - 1)) return 2;
            state.CreateTable(n, 1);
            for (int i = 1; i <= n; i++)
            {
                state.PushCopy(top - n + i);
                state.RawSetInteger(-2, i);
            }
            state.PushInteger(n);
            state.SetField(-2, "n");
            _binding.PushMany(state);
            state.Insert(-2);
            return 2;
        }

        public ScriptBinding Binding => _binding;

        /// <summary>Whether one of the methods takes a string first (an indexer by name).</summary>
        public bool TakesStringKeys => _candidates.Any(c => c.FirstParameter is { } t && (t == typeof(string) || t == typeof(object)));

        /// <summary>The build-time C function for this name (0 when reflection serves it); its upvalue is <see cref="Handle"/>.</summary>
        public nint Generated { get; }

        /// <summary>Weak handle of this group, given to the generated function; freed with the binding.</summary>
        public GCHandle Handle { get; set; }

        /// <summary>Whether the generated function is pushed through its raising stub (else through the wrapper).</summary>
        public bool Raises { get; set; }

        /// <summary>The reflection dispatch, hot patch included, on the generated function's stack: what it cannot take itself.</summary>
        public int CallReflected(nint l) => Finish(l, Guarded(l, patched: true, Raises ? 1 : 2));

        /// <summary>
        /// Through the raising stub a failure is the error value alone on top and -1 (the stub raises it); through the
        /// wrapper it stays the marker and the value.
        /// </summary>
        private int Finish(nint l, int results)
        {
            if (!Raises || results != 2) return results;
            var state = KeraLua.Lua.FromIntPtr(l);
            if (!_binding.IsMarker(state, -2)) return results;
            state.Remove(-2);
            return -1;
        }

        /// <summary>A host exception out of a generated call, reported as the reflection dispatch reports it.</summary>
        public int Failed(nint l, Exception e)
        {
            string message = e switch
            {
                ScriptCallException => e.Message,
                TargetInvocationException { InnerException: { } inner } => ScriptBinding.Describe(inner),
                _ => ScriptBinding.Describe(e),
            };
            return Finish(l, _binding.Fail(KeraLua.Lua.FromIntPtr(l), Type.Name + "." + Name + ": " + message, Raises ? 1 : 2));
        }

        public Type Type { get; }

        public string Name { get; }

        public bool IsStatic { get; }

        /// <summary>What scripts call; runs the hot patch when there is one.</summary>
        public KeraLua.LuaFunction Entry { get; }

        /// <summary>The host method itself, past any hot patch.</summary>
        public KeraLua.LuaFunction Original { get; }

        /// <summary>Registry references of the script-side functions of <see cref="Entry"/> and <see cref="Original"/>, once made.</summary>
        public int EntryRef { get; set; }

        public int OriginalRef { get; set; }

        /// <summary>Registry reference of the script function patched over this method, or 0.</summary>
        public int PatchRef { get; set; }

        private int Call(IntPtr l) => Guarded(l, patched: true);

        private int CallOriginal(IntPtr l) => Guarded(l, patched: false);

        private int Guarded(IntPtr l, bool patched, int level = 2)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            string message;
            try
            {
                return Invoke(state, patched);
            }
            catch (ScriptCallException e)
            {
                message = e.Message;
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                message = ScriptBinding.Describe(e.InnerException);
            }
            catch (Exception e)
            {
                message = ScriptBinding.Describe(e);
            }
            return _binding.Fail(state, Type.Name + "." + Name + ": " + message, level);
        }

        private int Invoke(KeraLua.Lua state, bool patched)
        {
            int top = state.GetTop();
            if (patched && PatchRef != 0)
            {
                state.RawGetInteger(LuaRegistry.Index, PatchRef);
                state.Insert(1);
                if (state.PCall(top, -1, 0) == LuaStatus.OK) return state.GetTop();
                // The patch's own error, raised again unchanged by the script-side wrapper.
                _binding.PushMarker(state);
                state.Insert(-2);
                return 2;
            }
            int first = 1;
            object? target = null;
            if (!IsStatic)
            {
                target = NLuaInternals.GetObject(_binding.Translator, state, 1);
                if (target == null || target is ProxyType || !Type.IsInstanceOfType(target))
                    throw new ScriptCallException("needs its object as the first argument (call it as obj:" + Name + "(...))");
                first = 2;
            }
            int argc = top - first + 1;
            Candidate? best = null;
            MethodInfo? bestMethod = null;
            object?[]? bestArgs = null;
            int bestCost = ScriptValueConverter.No;
            List<string>? reasons = null;
            foreach (var candidate in _candidates)
            {
                int cost = candidate.TryBind(_binding, state, first, argc, out var method, out var args, out var why);
                if (cost < bestCost)
                {
                    best = candidate;
                    bestMethod = method;
                    bestArgs = args;
                    bestCost = cost;
                    if (cost == 0) break;
                }
                else if (cost == ScriptValueConverter.No)
                {
                    (reasons ??= new()).Add(_candidates.Length == 1 ? why! : candidate.Signature + ": " + why);
                }
            }
            if (best == null || bestMethod == null || bestArgs == null)
                throw new ScriptCallException(_candidates.Length == 1
                    ? reasons![0]
                    : "no overload takes these arguments (" + ArgTypes(state, first, argc) + "):\n\t" + string.Join("\n\t", reasons!));

            object? result = _nonVirtual ? NonVirtual(bestMethod)(target, bestArgs) : bestMethod.Invoke(target, bestArgs);
            state.SetTop(0);
            int pushed = 0;
            if (bestMethod.ReturnType != typeof(void))
            {
                _binding.PushResult(state, result);
                pushed++;
            }
            var ps = bestMethod.GetParameters();
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                _binding.PushResult(state, bestArgs[i]);
                pushed++;
            }
            return pushed;
        }

        private static string ArgTypes(KeraLua.Lua state, int first, int argc)
        {
            var names = new string[argc];
            for (int i = 0; i < argc; i++) names[i] = ScriptValueConverter.LuaTypeName(state.Type(first + i));
            return string.Join(", ", names);
        }

        private static readonly ConcurrentDictionary<MethodInfo, Func<object?, object?[], object?>> _nonVirtualCalls = new();

        /// <summary>Calls exactly this implementation, not the override of the object's own class (base-method calls).</summary>
        private static Func<object?, object?[], object?> NonVirtual(MethodInfo method) => _nonVirtualCalls.GetOrAdd(method, m =>
        {
            var ps = m.GetParameters();
            if (ps.Any(p => p.ParameterType.IsByRef)) throw new ScriptCallException("a base call cannot pass ref or out arguments");
            var dm = new DynamicMethod("base_" + m.Name, typeof(object), new[] { typeof(object), typeof(object[]) }, m.DeclaringType!.Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            if (m.DeclaringType!.IsValueType) il.Emit(OpCodes.Unbox, m.DeclaringType);
            else il.Emit(OpCodes.Castclass, m.DeclaringType);
            for (int i = 0; i < ps.Length; i++)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Unbox_Any, ps[i].ParameterType);
            }
            il.Emit(OpCodes.Call, m);
            if (m.ReturnType == typeof(void)) il.Emit(OpCodes.Ldnull);
            else if (m.ReturnType.IsValueType) il.Emit(OpCodes.Box, m.ReturnType);
            il.Emit(OpCodes.Ret);
            return (Func<object?, object?[], object?>)dm.CreateDelegate(typeof(Func<object?, object?[], object?>));
        });

        private sealed class Candidate
        {
            private readonly MethodInfo _method;
            private readonly ParameterInfo[] _parameters;
            private readonly bool _paramsArray;
            private readonly int _scriptParams;
            private readonly int _required;
            private readonly int _genericCount;
            private readonly ConcurrentDictionary<string, MethodInfo> _closed = new();

            public Candidate(MethodInfo method)
            {
                _method = method;
                _parameters = method.GetParameters();
                _paramsArray = _parameters.Length > 0 && _parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
                _scriptParams = _parameters.Count(p => !IsOut(p));
                _required = _parameters.Count(p => !IsOut(p) && !p.HasDefaultValue && !p.IsOptional) - (_paramsArray ? 1 : 0);
                _genericCount = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
                Signature = method.Name + (_genericCount > 0 ? "<" + string.Join(", ", method.GetGenericArguments().Select(a => a.Name)) + ">" : "")
                            + "(" + string.Join(", ", _parameters.Select(p => ScriptValueConverter.Name(p.ParameterType) + " " + p.Name)) + ")";
            }

            public string Signature { get; }

            public Type? FirstParameter => _parameters.Length > 0 ? _parameters[0].ParameterType : null;

            private static bool IsOut(ParameterInfo p) => p.IsOut && !p.IsIn && p.ParameterType.IsByRef;

            public int TryBind(ScriptBinding binding, KeraLua.Lua state, int first, int argc, out MethodInfo? method, out object?[]? args, out string? why)
            {
                method = _method;
                args = null;
                if (_genericCount > 0)
                {
                    // The type arguments come as type objects before or after the other arguments; without them the
                    // generic parameters take what the arguments or the constraints give (object by default).
                    string? missing = null;
                    var typeArgs = TypeArgs(binding, state, first, _genericCount, ref missing);
                    if (typeArgs != null && argc - _genericCount >= _required) { first += _genericCount; argc -= _genericCount; }
                    else if ((typeArgs = TypeArgs(binding, state, first + argc - _genericCount, _genericCount, ref missing)) != null && argc - _genericCount >= _required) argc -= _genericCount;
                    else if (missing != null)
                    {
                        why = missing;
                        return ScriptValueConverter.No;
                    }
                    else typeArgs = DefaultTypeArgs();
                    string key = string.Join(",", typeArgs.Select(t => t.AssemblyQualifiedName));
                    try
                    {
                        method = _closed.GetOrAdd(key, _ => _method.MakeGenericMethod(typeArgs));
                    }
                    catch (ArgumentException)
                    {
                        why = "type " + string.Join(", ", typeArgs.Select(t => t.FullName)) + " does not fit " + Signature;
                        return ScriptValueConverter.No;
                    }
                }
                var ps = method.GetParameters();
                if (argc < _required || (!_paramsArray && argc > _scriptParams))
                {
                    why = "takes " + (_required == _scriptParams || _paramsArray ? (_paramsArray ? "at least " + _required : _required.ToString()) : _required + " to " + _scriptParams)
                          + " argument" + (_scriptParams == 1 && !_paramsArray ? "" : "s") + ", got " + argc;
                    return ScriptValueConverter.No;
                }
                var values = new object?[ps.Length];
                int cost = 0;
                int lua = first;
                int end = first + argc;
                for (int i = 0; i < ps.Length; i++)
                {
                    var p = ps[i];
                    if (IsOut(p)) continue;
                    if (_paramsArray && i == ps.Length - 1)
                    {
                        var elementType = p.ParameterType.GetElementType()!;
                        if (end - lua == 1)
                        {
                            int direct = binding.Converter.TryConvert(state, lua, p.ParameterType, out var whole, out _);
                            if (direct != ScriptValueConverter.No && whole != null) { values[i] = whole; cost += direct; lua++; continue; }
                        }
                        var rest = Array.CreateInstance(elementType, Math.Max(0, end - lua));
                        for (int j = 0; lua < end; j++, lua++)
                        {
                            int c = binding.Converter.TryConvert(state, lua, elementType, out var item, out var inner);
                            if (c == ScriptValueConverter.No) { why = Arg(lua - first + 1, p.Name, inner); return c; }
                            rest.SetValue(item, j);
                            cost += c;
                        }
                        values[i] = rest;
                        // Spread into a params array, the arguments cost one more than the same taken by fixed
                        // parameters: an overload of that shape is chosen first (and makes no array).
                        cost += 1;
                        continue;
                    }
                    if (lua >= end)
                    {
                        values[i] = p.HasDefaultValue ? p.DefaultValue : Type.Missing;
                        continue;
                    }
                    int k = binding.Converter.TryConvert(state, lua, p.ParameterType, out var value, out var reason);
                    if (k == ScriptValueConverter.No) { why = Arg(lua - first + 1, p.Name, reason); return k; }
                    values[i] = value;
                    cost += k;
                    lua++;
                }
                args = values;
                why = null;
                return cost + (_genericCount > 0 ? 1 : 0);
            }

            private static string Arg(int position, string? name, string? reason) => "argument " + position + " (" + name + "): " + reason;

            private static Type[]? TypeArgs(ScriptBinding binding, KeraLua.Lua state, int from, int count, ref string? missing)
            {
                if (from < 1 || from + count - 1 > state.GetTop()) return null;
                var types = new Type[count];
                for (int i = 0; i < count; i++)
                {
                    var luaType = state.Type(from + i);
                    if (luaType != LuaType.UserData && luaType != LuaType.Table) return null;
                    if (binding.Converter.TryConvert(state, from + i, typeof(Type), out var t, out var why) == ScriptValueConverter.No)
                    {
                        // A type named that this build lacks is the script's error to see, not a mismatch.
                        if (why != null && why.StartsWith("No such type: ", StringComparison.Ordinal)) missing ??= "argument " + (from + i) + ": " + why;
                        return null;
                    }
                    types[i] = (Type)t!;
                }
                return types;
            }

            private Type[] DefaultTypeArgs() => _method.GetGenericArguments().Select(g =>
                g.GetGenericParameterConstraints().FirstOrDefault(c => !c.IsInterface) ?? typeof(object)).ToArray();
        }
    }
}
