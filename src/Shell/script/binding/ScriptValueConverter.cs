/*
 * Tries to turn one value on the Lua stack into a given host type, answering with a cost, the
 * converted value and, on failure, a reason a script can be shown. TryConvert settles nil,
 * nullable and object targets first, then branches on the Lua type; numbers and tables go on to
 * Number and Table. Table tries a dictionary shape, then a sequence shape, and both call
 * TryConvert again for their entries, so nested tables convert to any depth and the reasons gain a
 * prefix at each level. The binding supplies the translator and the callback store; the converter
 * keeps no state of its own between calls.
 */
using System.Collections;
using KeraLua;
using NLua;

namespace FW
{
    /// <summary>
    /// Converts one script value on the stack to the host type a method parameter takes: numbers, strings,
    /// host objects, type objects (a class, a <c>typeof</c> result or a <c>Types</c> entry), script
    /// functions to callbacks and frame routines, and tables to arrays, lists and dictionaries. A failed
    /// conversion says why, so a script sees which argument was wrong.
    /// </summary>
    internal sealed class ScriptValueConverter
    {
        private readonly ScriptBinding _binding;

        public ScriptValueConverter(ScriptBinding binding) => _binding = binding;

        /// <summary>Conversion cost: 0 exact, higher for looser matches; <see cref="No"/> when impossible.</summary>
        public const int No = int.MaxValue;

        /// <summary>
        /// Callers must test the returned cost, not the value: nil converts successfully to null.
        /// On No the value is null and why is set; on success why is null. The script number 3
        /// costs 0 for int, 1 for float, 4 for string and 5 for object, so the costs rank overloads
        /// that would accept the same argument.
        /// </summary>
        public int TryConvert(KeraLua.Lua state, int index, Type type, out object? value, out string? why)
        {
            value = null;
            why = null;
            // A ref or out parameter has a by-ref type that matches none of the tests below, so
            // its element type is used instead.
            if (type.IsByRef) type = type.GetElementType()!;
            var luaType = state.Type(index);
            var underlying = Nullable.GetUnderlyingType(type);
            if (luaType is LuaType.Nil or LuaType.None)
            {
                // Reference types and nullable value types take nil as an exact match. A plain
                // value type has no null to hold, so it is refused here rather than given a
                // default.
                if (!type.IsValueType || underlying != null) return 0;
                why = "nil where " + Name(type) + " is needed";
                return No;
            }
            // From here int? is treated as int: a boxed int also serves as an int?, and nil has
            // been dealt with above.
            if (underlying != null) type = underlying;
            // Handled ahead of the switch because object would accept nearly anything. Its cost of
            // 5 is the highest a successful conversion returns, so a more specific parameter type
            // ranks ahead of it.
            if (type == typeof(object))
            {
                value = Translator(state, index);
                return 5;
            }
            // Cases that return are final. Those that break (boolean, string, function, thread)
            // get one last try after the switch with the object the translator makes of the value.
            switch (luaType)
            {
                case LuaType.Boolean:
                    if (type == typeof(bool)) { value = state.ToBoolean(index); return 0; }
                    break;
                case LuaType.Number:
                    return Number(state, index, type, out value, out why);
                case LuaType.String:
                    if (type == typeof(string)) { value = state.ToString(index, false); return 0; }
                    // Lua strings are byte strings: a byte[] parameter takes them as they are.
                    if (type == typeof(byte[])) { value = state.ToBuffer(index, false); return 1; }
                    if (type.IsEnum)
                    {
                        // The match is case-sensitive. Enum.TryParse also reads numeric text, so
                        // "3" gives the member value 3 even if no member has that number.
                        if (Enum.TryParse(type, state.ToString(index, false), false, out var e)) { value = e; return 1; }
                        why = "'" + state.ToString(index, false) + "' is not a member of " + Name(type);
                        return No;
                    }
                    if (type == typeof(Type)) return TypeFromName(state.ToString(index, false), out value, out why);
                    // Length counts UTF-16 units, so a character outside the basic plane, which
                    // takes two, is not accepted as a char.
                    if (type == typeof(char) && state.ToString(index, false) is { Length: 1 } c) { value = c[0]; return 1; }
                    break;
                case LuaType.Function:
                    // Delegate and MulticastDelegate are abstract and have no signature to build a
                    // callback for, so only concrete delegate types go this way.
                    if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                    {
                        // The store returns the same delegate for the same function and type while
                        // that delegate is alive. Making a new one here would stop a script from
                        // removing a callback it added earlier.
                        value = _binding.Callbacks.Get(state, _binding.Translator, index, type);
                        return 0;
                    }
                    if (type == typeof(NLua.LuaFunction)) { value = NLuaInternals.GetFunction(_binding.Translator, state, index); return 0; }
                    if (type == typeof(IEnumerator)) { value = LuaRoutine.FromFunction(_binding, state, index); return 0; }
                    break;
                case LuaType.Thread:
                    if (type == typeof(IEnumerator)) { value = LuaRoutine.FromThread(_binding, state, index); return 0; }
                    if (type.IsInstanceOfType(Translator(state, index))) { value = Translator(state, index); return 0; }
                    break;
                case LuaType.Table:
                    return Table(state, index, type, out value, out why);
                case LuaType.UserData:
                case LuaType.LightUserData:
                {
                    var o = NLuaInternals.GetObject(_binding.Translator, state, index);
                    // A class passed as a value arrives as the ProxyType wrapper, not as an
                    // instance. It must be unwrapped before the instance test below, which would
                    // otherwise look at the wrapper's own type.
                    if (o is ProxyType proxy)
                    {
                        if (type == typeof(Type)) { value = proxy.UnderlyingSystemType; return 0; }
                        why = "a class (" + proxy.UnderlyingSystemType.FullName + ") where " + Name(type) + " is needed";
                        return No;
                    }
                    // The exact class costs 0 and a base class or interface 1, so an overload that
                    // names the object's own type ranks first.
                    if (o != null && type.IsInstanceOfType(o)) { value = o; return o.GetType() == type ? 0 : 1; }
                    if (o is IConvertible && (type.IsPrimitive || type.IsEnum))
                    {
                        // Serves host values held as userdata, such as a boxed long for an int
                        // parameter. The three caught failures are not errors here: control falls
                        // through to the refusal below.
                        try { value = type.IsEnum ? Enum.ToObject(type, o) : Convert.ChangeType(o, type); return 2; }
                        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { }
                    }
                    why = (o == null ? "a script userdata" : "a " + o.GetType().Name) + " where " + Name(type) + " is needed";
                    return No;
                }
            }
            // Reached only by the cases that break. A string passed for an IComparable parameter,
            // for example, matches here because the translator yields a host string.
            if (type.IsInstanceOfType(Translator(state, index)))
            {
                value = Translator(state, index);
                return 3;
            }
            why = "a " + LuaTypeName(luaType) + " where " + Name(type) + " is needed";
            return No;
        }

        private object? Translator(KeraLua.Lua state, int index) => NLuaInternals.GetObject(_binding.Translator, state, index);

        /// <summary>
        /// Lua integers and floats are told apart so that overloads rank sensibly: 3 costs 0 for
        /// int and 1 for double, while 3.0 costs 2 for int and 0 for double.
        /// </summary>
        private static int Number(KeraLua.Lua state, int index, Type type, out object? value, out string? why)
        {
            value = null;
            why = null;
            bool isInt = state.IsInteger(index);
            double d = state.ToNumber(index);
            if (type == typeof(double)) { value = d; return isInt ? 1 : 0; }
            if (type == typeof(float)) { value = (float)d; return isInt ? 1 : 0; }
            if (type == typeof(decimal)) { value = (decimal)d; return 2; }
            // An enum is range-checked as its underlying type and turned into the enum afterwards.
            var integral = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            // bool, char and the pointer-sized types are primitive too, but a script number is not
            // accepted for them.
            if (integral.IsPrimitive && integral != typeof(bool) && integral != typeof(char) && integral != typeof(IntPtr) && integral != typeof(UIntPtr))
            {
                long n;
                if (isInt) n = state.ToInteger(index);
                else if (Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758e18) n = (long)d;
                else
                {
                    why = "number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no integer representation for " + Name(type);
                    return No;
                }
                try
                {
                    // Both conversions throw OverflowException instead of wrapping, so 300 for a
                    // byte or -1 for a ulong ends in the out-of-range reason below.
                    object v = integral == typeof(ulong) ? checked((ulong)n) : Convert.ChangeType(n, integral, System.Globalization.CultureInfo.InvariantCulture);
                    // Enum.ToObject does not require a defined member, so any number within the
                    // underlying type's range is accepted.
                    value = type.IsEnum ? Enum.ToObject(type, v) : v;
                    return isInt ? (integral == typeof(int) || integral == typeof(long) ? 0 : 1) : 2;
                }
                catch (OverflowException)
                {
                    why = "number " + n + " is out of range for " + Name(type);
                    return No;
                }
            }
            if (type == typeof(string))
            {
                // On a copy: the library turns a number into a string in place, and the next overload would see a string.
                state.PushCopy(index);
                // The copy also protects Dictionary: with string keys, a numeric key changed in
                // place would make the following Next call fail to find its position.
                value = state.ToString(-1, false);
                state.Pop(1);
                return 4;
            }
            why = "a number where " + Name(type) + " is needed";
            return No;
        }

        private int Table(KeraLua.Lua state, int index, Type type, out object? value, out string? why)
        {
            value = null;
            why = null;
            // The pushes below would shift a relative index. Nested calls pass -1, which after one
            // push would mean the pushed value instead of the table.
            index = state.AbsIndex(index);
            if (type == typeof(LuaTable)) { value = NLuaInternals.GetTable(_binding.Translator, state, index); return 0; }
            if (type == typeof(Type))
            {
                // A Types entry: { "Full.Name" }.
                if (state.RawGetInteger(index, 1) == LuaType.String)
                {
                    string name = state.ToString(-1, false);
                    state.Pop(1);
                    return TypeFromName(name, out value, out why);
                }
                state.Pop(1);
                why = "a table that is not a Types entry where Type is needed";
                return No;
            }
            if (DictionaryShape(type) is { } dict)
                return Dictionary(state, index, type, dict.Key, dict.Value, out value, out why);
            if (SequenceElement(type) is { } element)
            {
                // Checked before anything is converted, so a table with named keys or holes is
                // refused rather than cut short. An empty table passes and gives an empty array.
                if (!ArrayKeys(state, index, out int length, out why)) return No;
                var items = Array.CreateInstance(element, length);
                for (int i = 1; i <= length; i++)
                {
                    state.RawGetInteger(index, i);
                    int cost = TryConvert(state, -1, element, out var item, out var inner);
                    state.Pop(1);
                    if (cost == No)
                    {
                        // Prefixes add up through nested tables, as in "element 2: element 1: a
                        // string where Int32 is needed". Positions are the script's, counted from
                        // 1.
                        why = "element " + i + ": " + inner;
                        return No;
                    }
                    items.SetValue(item, i - 1);
                }
                // An interface such as IList<int> receives the int[] itself, which has a fixed
                // size; a List<int> parameter gets a list filled from it.
                if (type.IsArray || type.IsAssignableFrom(items.GetType())) { value = items; return 1; }
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), length)!;
                foreach (var item in items) list.Add(item);
                value = list;
                return 1;
            }
            // No container shape fits, so the table is offered as the translator's own table
            // object, for parameters typed as one of its base types or interfaces.
            value = Translator(state, index);
            if (type.IsInstanceOfType(value)) return 3;
            value = null;
            why = "a table where " + Name(type) + " is needed";
            return No;
        }

        /// <summary>
        /// The index must be absolute, as Table makes it, because the loop keeps a key on the stack
        /// while Next reads the table.
        /// </summary>
        private int Dictionary(KeraLua.Lua state, int index, Type type, Type keyType, Type valueType, out object? value, out string? why)
        {
            value = null;
            why = null;
            // An interface is filled through a Dictionary<,>. The check below refuses an interface
            // that Dictionary<,> does not implement, such as a custom one derived from
            // IDictionary<,>.
            var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(keyType, valueType) : type;
            if (!type.IsAssignableFrom(concrete) || concrete.GetConstructor(Type.EmptyTypes) == null)
            {
                why = "a table cannot fill " + Name(type);
                return No;
            }
            var map = (IDictionary)Activator.CreateInstance(concrete)!;
            state.PushNil();
            while (state.Next(index))
            {
                int kc = TryConvert(state, -2, keyType, out var k, out var kwhy);
                object? v = null;
                string? vwhy = null;
                int vc = kc == No ? No : TryConvert(state, -1, valueType, out v, out vwhy);
                if (kc == No || vc == No)
                {
                    // ToString changes a numeric key in place, which would upset Next. That does
                    // no harm here because the walk ends: key and value are popped and the method
                    // returns.
                    string key = state.Type(-2) == LuaType.String || state.Type(-2) == LuaType.Number ? state.ToString(-2, false) : LuaTypeName(state.Type(-2));
                    state.Pop(2);
                    why = kc == No ? "key " + key + ": " + kwhy : "value of key " + key + ": " + vwhy;
                    return No;
                }
                // The indexer overwrites where Add would throw. With string keys, the script keys
                // 1 and "1" both become "1", and the one visited last stays.
                map[k!] = v;
                // Drops the value but leaves the key, which Next needs to find the following
                // entry.
                state.Pop(1);
            }
            value = map;
            return 1;
        }

        /// <summary>Whether the table's keys are exactly 1..n.</summary>
        private static bool ArrayKeys(KeraLua.Lua state, int index, out int length, out string? why)
        {
            why = null;
            // For a table with holes Lua may report any border as the length, so this figure is
            // only a candidate that the loop and the count below must confirm.
            length = (int)state.RawLen(index);
            int count = 0;
            state.PushNil();
            while (state.Next(index))
            {
                count++;
                bool ok = state.IsInteger(-2) && state.ToInteger(-2) is >= 1 and var k && k <= length;
                if (!ok)
                {
                    string key = state.Type(-2) == LuaType.String || state.Type(-2) == LuaType.Number ? state.ToString(-2, false) : LuaTypeName(state.Type(-2));
                    state.Pop(2);
                    why = "the table is not a sequence (key " + key + ")";
                    return false;
                }
                state.Pop(1);
            }
            // Keys are distinct and were found to lie in 1..length, so an equal count proves none
            // is missing. With length 3 and only keys 1 and 3, the count is 2 and the table is
            // refused.
            if (count != length)
            {
                why = "the table is not a sequence (it has holes)";
                return false;
            }
            return true;
        }

        private static (Type Key, Type Value)? DictionaryShape(Type type)
        {
            if (type == typeof(IDictionary) || type == typeof(Hashtable)) return (typeof(object), typeof(object));
            // For an interface its inherited interfaces are searched too. A class is matched only
            // by its own definition, so a class derived from Dictionary<,> is not treated as a
            // dictionary.
            foreach (var t in Shapes(type))
            {
                if (!t.IsGenericType) continue;
                var def = t.GetGenericTypeDefinition();
                if (def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>) || def == typeof(Dictionary<,>))
                    return (t.GetGenericArguments()[0], t.GetGenericArguments()[1]);
            }
            return null;
        }

        private static Type? SequenceElement(Type type)
        {
            // Only one-dimensional arrays qualify, since the elements are stored by a single
            // index.
            if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
            if (type == typeof(IList) || type == typeof(ICollection) || type == typeof(IEnumerable) || type == typeof(ArrayList)) return typeof(object);
            if (!type.IsGenericType) return null;
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
                return type.GetGenericArguments()[0];
            return null;
        }

        private static IEnumerable<Type> Shapes(Type type) => type.IsInterface ? new[] { type }.Concat(type.GetInterfaces()) : new[] { type };

        private static int TypeFromName(string name, out object? value, out string? why)
        {
            value = HostTypes.Find(name);
            why = value == null ? "No such type: " + name : null;
            return value == null ? No : 1;
        }

        /// <summary>
        /// Writes generic types as in source, so reasons read "Dictionary&lt;String,
        /// List&lt;Int32&gt;&gt;" rather than the runtime name with its backtick and argument
        /// count.
        /// </summary>
        internal static string Name(Type type) => type.IsGenericType
            ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(Name)) + ">"
            : type.Name;

        internal static string LuaTypeName(LuaType t) => t switch
        {
            LuaType.Nil or LuaType.None => "nil",
            LuaType.Boolean => "boolean",
            LuaType.Number => "number",
            LuaType.String => "string",
            LuaType.Table => "table",
            LuaType.Function => "function",
            LuaType.Thread => "coroutine",
            _ => "userdata",
        };
    }
}
