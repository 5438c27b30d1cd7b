using System.Reflection;
using NLua;

namespace FW
{
    /// <summary>
    /// The binding library's translator operations the shell's own dispatch needs (reading and pushing host
    /// objects, making callbacks); bound once to delegates so the call path does no reflection.
    /// </summary>
    internal static class NLuaInternals
    {
        private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        public static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> GetObject = Bind<Func<ObjectTranslator, KeraLua.Lua, int, object?>>(typeof(ObjectTranslator), "GetObject", typeof(KeraLua.Lua), typeof(int));
        public static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> GetRawNetObject = Bind<Func<ObjectTranslator, KeraLua.Lua, int, object?>>(typeof(ObjectTranslator), "GetRawNetObject", typeof(KeraLua.Lua), typeof(int));
        public static readonly Action<ObjectTranslator, KeraLua.Lua, object?> Push = Bind<Action<ObjectTranslator, KeraLua.Lua, object?>>(typeof(ObjectTranslator), "Push", typeof(KeraLua.Lua), typeof(object));
        public static readonly Func<ObjectTranslator, KeraLua.Lua, int, LuaFunction> GetFunction = Bind<Func<ObjectTranslator, KeraLua.Lua, int, LuaFunction>>(typeof(ObjectTranslator), "GetFunction", typeof(KeraLua.Lua), typeof(int));
        public static readonly Func<ObjectTranslator, KeraLua.Lua, int, LuaTable> GetTable = Bind<Func<ObjectTranslator, KeraLua.Lua, int, LuaTable>>(typeof(ObjectTranslator), "GetTable", typeof(KeraLua.Lua), typeof(int));
        public static readonly Func<ObjectTranslator, KeraLua.Lua, int, object[]> PopValues = Bind<Func<ObjectTranslator, KeraLua.Lua, int, object[]>>(typeof(ObjectTranslator), "PopValues", typeof(KeraLua.Lua), typeof(int));

        /// <summary>Registers an object with the translator and returns the id its userdata holds.</summary>
        public static readonly Func<ObjectTranslator, object, int> AddObject = Bind<Func<ObjectTranslator, object, int>>(typeof(ObjectTranslator), "AddObject", typeof(object));

        /// <summary>The binding library's metamethod bodies that leave an error object on the stack instead of raising.</summary>
        public static Func<MetaFunctions, KeraLua.Lua, int> Meta(string name) =>
            Bind<Func<MetaFunctions, KeraLua.Lua, int>>(typeof(MetaFunctions), name, typeof(KeraLua.Lua));

        /// <summary>The operator metamethod body (<c>op_Addition</c> and the like) that leaves an error object on the stack.</summary>
        public static readonly Func<KeraLua.Lua, string, ObjectTranslator, int> MatchOperator =
            Bind<Func<KeraLua.Lua, string, ObjectTranslator, int>>(typeof(MetaFunctions), "MatchOperator", typeof(KeraLua.Lua), typeof(string), typeof(ObjectTranslator));

        public static readonly Func<KeraLua.Lua, ObjectTranslator, int> ToStringOf =
            Bind<Func<KeraLua.Lua, ObjectTranslator, int>>(typeof(MetaFunctions), "ToStringLua", typeof(KeraLua.Lua), typeof(ObjectTranslator));

        public static readonly Func<KeraLua.Lua, ObjectTranslator, int> Negate =
            Bind<Func<KeraLua.Lua, ObjectTranslator, int>>(typeof(MetaFunctions), "UnaryNegationLua", typeof(KeraLua.Lua), typeof(ObjectTranslator));

        private static readonly FieldInfo _translatorField = typeof(NLua.Lua).GetFields(Any).First(f => f.FieldType == typeof(ObjectTranslator));
        private static readonly Type _codeGeneration = typeof(NLua.Lua).Assembly.GetType("NLua.CodeGeneration", true)!;
        private static readonly object _codeGenerationInstance = _codeGeneration.GetProperty("Instance", Any)!.GetValue(null)!;
        private static readonly Func<Type, LuaFunction, Delegate> _getDelegate =
            (Func<Type, LuaFunction, Delegate>)Delegate.CreateDelegate(typeof(Func<Type, LuaFunction, Delegate>), _codeGenerationInstance,
                _codeGeneration.GetMethod("GetDelegate", Any, null, new[] { typeof(Type), typeof(LuaFunction) }, null)!);

        public static ObjectTranslator Translator(NLua.Lua lua) => (ObjectTranslator)_translatorField.GetValue(lua)!;

        private static readonly FieldInfo _objectsField = typeof(ObjectTranslator).GetFields(Any).First(f => f.FieldType == typeof(Dictionary<int, object>));

        private static readonly FieldInfo _backMapField = typeof(ObjectTranslator).GetFields(Any).First(f => f.FieldType == typeof(Dictionary<object, int>));

        /// <summary>The translator's ids by object, for objects kept by identity (classes and enums).</summary>
        public static Dictionary<object, int> BackMap(ObjectTranslator translator) => (Dictionary<object, int>)_backMapField.GetValue(translator)!;

        /// <summary>The translator's objects by the id its userdata hold.</summary>
        public static Dictionary<int, object> Objects(ObjectTranslator translator) => (Dictionary<int, object>)_objectsField.GetValue(translator)!;

        /// <summary>A new host callback of <paramref name="delegateType"/> that calls the script function.</summary>
        public static Delegate MakeDelegate(Type delegateType, LuaFunction function) => _getDelegate(delegateType, function);

        private static T Bind<T>(Type owner, string name, params Type[] parameters) where T : Delegate
        {
            var method = owner.GetMethod(name, Any, null, parameters, null)
                         ?? throw new MissingMethodException(owner.FullName, name);
            return (T)Delegate.CreateDelegate(typeof(T), method);
        }
    }
}
