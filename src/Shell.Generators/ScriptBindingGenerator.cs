using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Lantern.Shell.Generators;

/// <summary>
/// Writes, at build time, a C function for every public method name of the types listed in the project's
/// "bound-types.txt": it reads the script's arguments straight from the Lua stack, picks the overload as the
/// shell's reflection dispatch does (lowest conversion cost, the first exact match wins) and calls the method
/// directly. A name whose methods the generated code cannot take as they are (generic, ref/out, params,
/// optional without a default) is left to the reflection dispatch; so is every type not listed.
/// </summary>
[Generator]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    private const string ListName = "bound-types.txt";

    private static readonly DiagnosticDescriptor MissingType = new DiagnosticDescriptor(
        "LSB001", "Bound type not found", "The bound type '{0}' listed in " + ListName + " is not in this build",
        "ScriptBindings", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor NotBindable = new DiagnosticDescriptor(
        "LSB002", "Bound type cannot be bound", "The bound type '{0}' listed in " + ListName + " is {1}",
        "ScriptBindings", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Where(t => string.Equals(Path.GetFileName(t.Path), ListName, StringComparison.OrdinalIgnoreCase))
            .Select((t, ct) => t.GetText(ct)?.ToString() ?? "")
            .Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(lists), (spc, pair) => Emit(spc, pair.Left, pair.Right));
    }

    private static void Emit(SourceProductionContext spc, Compilation compilation, ImmutableArray<string> lists)
    {
        var names = lists.SelectMany(text => text.Split('\n'))
            .Select(line => { int hash = line.IndexOf('#'); return (hash >= 0 ? line.Substring(0, hash) : line).Trim(); })
            .Where(line => line.Length > 0)
            .Distinct()
            .ToList();
        if (names.Count == 0) return;

        var body = new StringBuilder();
        var registrations = new StringBuilder();
        int next = 0;
        foreach (var entry in names)
        {
            // "Type" binds every method name of the type; "Type::Method" that name alone.
            int member = entry.IndexOf("::", StringComparison.Ordinal);
            string name = member >= 0 ? entry.Substring(0, member) : entry;
            string? only = member >= 0 ? entry.Substring(member + 2) : null;
            var type = compilation.GetTypeByMetadataName(name);
            if (type == null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(MissingType, Location.None, name));
                continue;
            }
            string? why = type.TypeKind == TypeKind.Interface ? "an interface"
                : type.IsGenericType ? "generic"
                : !IsPublic(type) ? "not public"
                : null;
            if (why != null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(NotBindable, Location.None, name, why));
                continue;
            }
            // Fields and properties of the type's objects: read and written without boxing through the per-type tables.
            if (only == null && !type.IsStatic)
            {
                foreach (var m in Members(type))
                {
                    string get = "null", set = "null";
                    if (Readable(m))
                    {
                        get = "G" + next++;
                        WriteGetter(body, get, type, m);
                        get = "(nint)(delegate* unmanaged[Cdecl]<nint, int>)&" + get;
                    }
                    if (Writable(m))
                    {
                        set = "S" + next++;
                        WriteSetter(body, set, type, m);
                        set = "(nint)(delegate* unmanaged[Cdecl]<nint, int>)&" + set;
                    }
                    if (get == "null" && set == "null") continue;
                    registrations.Append("            global::FW.GeneratedCall.RegisterMember(typeof(").Append(Display(type)).Append("), \"")
                        .Append(m.Name).Append("\", typeof(").Append(Display(m.ContainingType)).Append("), ")
                        .Append(get == "null" ? "0" : get).Append(", ").Append(set == "null" ? "0" : set).Append(");\n");
                }
            }
            // Constructors, where the script's argument count alone picks one (as the binding library's choice then must).
            if (only == null && Constructible(type) is { } constructors)
            {
                string ctor = "K" + next++;
                WriteConstructor(body, ctor, type, constructors);
                registrations.Append("            global::FW.GeneratedCall.RegisterConstructor(typeof(").Append(Display(type))
                    .Append("), (nint)(delegate*<global::FW.IGeneratedTarget, nint, int>)&").Append(ctor).Append(");\n");
            }
            // A static class has no instances to call (the reflection dispatch reports the mistake).
            foreach (bool isStatic in type.IsStatic ? new[] { true } : new[] { false, true })
            {
                foreach (var group in Groups(type, isStatic))
                {
                    if (only != null && group.Key != only) continue;
                    if (!Bindable(group.Value)) continue;
                    string fn = "B" + next++;
                    WriteGroup(body, fn, type, group.Key, isStatic, group.Value);
                    registrations.Append("            global::FW.GeneratedCall.Register(typeof(").Append(Display(type)).Append("), \"")
                        .Append(group.Key).Append("\", ").Append(isStatic ? "true" : "false").Append(", ").Append(group.Value.Count)
                            .Append(", ").Append(group.Value.All(m => Results(m) == 0) ? 0 : group.Value.All(m => Results(m) == 1) ? 1 : 2)
                        .Append(", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&").Append(fn).Append(");\n");
                }
            }
        }

        var file = new StringBuilder();
        file.Append("// <auto-generated/> Script bindings of the types in " + ListName + ".\n");
        file.Append("#nullable disable\n#pragma warning disable CS0168, CS0219, CS0612, CS0618, CS8500, CA2255\n");
        file.Append("namespace FW.Bindings\n{\n");
        file.Append("    internal static unsafe class GeneratedScriptBindings\n    {\n");
        file.Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n");
        file.Append("        internal static void Register()\n        {\n");
        file.Append(registrations);
        file.Append("        }\n\n");
        file.Append(body);
        file.Append("    }\n}\n");
        spc.AddSource("GeneratedScriptBindings.g.cs", SourceText.From(file.ToString(), Encoding.UTF8));
    }

    private static bool IsPublic(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
            if (t.DeclaredAccessibility != Accessibility.Public) return false;
        return true;
    }

    private static string Display(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// Public methods by name as the reflection dispatch sees them: the type's own first, then its bases', an
    /// override or a hiding method standing for the one it replaces; accessors and operators are not methods here,
    /// and methods taking pointers or by-ref-like values are not offered at all.
    /// </summary>
    private static Dictionary<string, List<IMethodSymbol>> Groups(INamedTypeSymbol type, bool isStatic)
    {
        var groups = new Dictionary<string, List<IMethodSymbol>>(StringComparer.Ordinal);
        var order = new List<string>();
        for (var t = type; t != null; t = t.BaseType)
        {
            // Static methods of a base class are reached through the class too (flattened), instance ones always.
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public || m.IsStatic != isStatic) continue;
                if (m.Parameters.Any(p => p.Type is IPointerTypeSymbol || p.Type is IFunctionPointerTypeSymbol || p.Type.IsRefLikeType)) continue;
                if (!groups.TryGetValue(m.Name, out var list))
                {
                    groups[m.Name] = list = new List<IMethodSymbol>();
                    order.Add(m.Name);
                }
                if (list.Any(o => SameSignature(o, m))) continue;
                list.Add(m);
            }
        }
        // Fewer parameters first, as the dispatch orders them (a stable sort keeps declaration order on a tie).
        var result = new Dictionary<string, List<IMethodSymbol>>(StringComparer.Ordinal);
        foreach (var name in order)
            result[name] = groups[name].Select((m, i) => (m, i)).OrderBy(x => x.m.Parameters.Length).ThenBy(x => x.i).Select(x => x.m).ToList();
        return result;
    }

    /// <summary>
    /// Public instance fields and properties (no indexers) by name, the type's own first, then its bases': the
    /// first of a name is the one scripts reach (the shell checks this against reflection when it uses them).
    /// </summary>
    private static List<ISymbol> Members(INamedTypeSymbol type)
    {
        var found = new List<ISymbol>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers())
            {
                if (m.IsStatic || m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared) continue;
                ITypeSymbol valueType;
                if (m is IPropertySymbol p && !p.IsIndexer && p.Parameters.Length == 0 && p.RefKind == RefKind.None) valueType = p.Type;
                else if (m is IFieldSymbol f && !f.IsConst && f.RefKind == RefKind.None) valueType = f.Type;
                else continue;
                if (!names.Add(m.Name)) continue;
                if (valueType is IPointerTypeSymbol || valueType is IFunctionPointerTypeSymbol || valueType.IsRefLikeType
                    || valueType.TypeKind == TypeKind.TypeParameter || valueType.TypeKind == TypeKind.Dynamic) continue;
                if (m.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")) continue;
                found.Add(m);
            }
        }
        return found;
    }

    /// <summary>
    /// The public constructors of a class or struct when each takes a different number of arguments, none optional,
    /// and every parameter is of a kind both this code and the binding library take only from the same script values
    /// (numbers, flags, strings, host structs and objects); null otherwise, and the binding library keeps the type.
    /// </summary>
    private static List<IMethodSymbol>? Constructible(INamedTypeSymbol type)
    {
        if (type.IsAbstract || type.IsStatic || (type.TypeKind != TypeKind.Class && type.TypeKind != TypeKind.Struct)) return null;
        // A constructor taking a span or a pointer can never take script values: the binding library never picks it.
        var ctors = type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !(type.IsValueType && c.Parameters.Length == 0)
                && !c.Parameters.Any(p => p.Type.IsRefLikeType || p.Type is IPointerTypeSymbol || p.Type is IFunctionPointerTypeSymbol)).ToList();
        if (ctors.Count == 0 || ctors.Any(c => c.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute"))) return null;
        // Each count of arguments fits one constructor at most (optional parameters widen its range).
        var counts = ctors.SelectMany(c => Enumerable.Range(Required(c), c.Parameters.Length - Required(c) + 1)).ToList();
        if (counts.Distinct().Count() != counts.Count) return null;
        foreach (var c in ctors)
            foreach (var p in c.Parameters)
                if (p.RefKind != RefKind.None || (p.IsOptional && !p.HasExplicitDefaultValue) || p.IsParams || !PlainArgument(p.Type)) return null;
        return ctors;
    }

    private static int Required(IMethodSymbol m) => m.Parameters.Count(p => !p.IsOptional);

    private static bool PlainArgument(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32:
            case SpecialType.System_Int64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Boolean:
            case SpecialType.System_String:
                return true;
            case SpecialType.None:
                break;
            default:
                return false;
        }
        if (t.TypeKind == TypeKind.Struct) return !t.IsRefLikeType && t.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T;
        if (t.TypeKind != TypeKind.Class || t is not INamedTypeSymbol named) return false;
        // Callbacks, collections (tables convert differently) and type objects stay with the binding library.
        for (var b = named; b != null; b = b.BaseType)
            if (b.SpecialType == SpecialType.System_Delegate || b.SpecialType == SpecialType.System_MulticastDelegate
                || b.ToDisplayString() == "System.Type" || b.ContainingNamespace?.ToDisplayString() == "NLua")
                return false;
        return !named.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IEnumerable");
    }

    // (class, arguments...) -> the new object; -2 when the binding library is to answer (no constructor takes them).
    private static void WriteConstructor(StringBuilder sb, string fn, INamedTypeSymbol type, List<IMethodSymbol> ctors)
    {
        string typeName = Display(type);
        sb.Append("        // new ").Append(type.ToDisplayString()).Append('\n');
        sb.Append("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]\n");
        sb.Append("        private static int ").Append(fn).Append("(global::FW.IGeneratedTarget g, nint l)\n        {\n");
        sb.Append("            try\n            {\n");
        sb.Append("                int argc = global::FW.LuaFast.lua_gettop(l) - 1;\n");
        sb.Append("                switch (argc)\n                {\n");
        foreach (var c in ctors)
        for (int n = Required(c); n <= c.Parameters.Length; n++)
        {
            sb.Append("                    case ").Append(n).Append(":\n                    {\n");
            for (int i = 0; i < n; i++)
            {
                sb.Append("                        if (global::FW.GeneratedCall.").Append(Converter(c.Parameters[i].Type)).Append("(g, l, ").Append(2 + i)
                    .Append(", out ").Append(Display(c.Parameters[i].Type)).Append(" a").Append(i).Append(") == global::FW.GeneratedCall.No) return -2;\n");
            }
            sb.Append("                        return global::FW.GeneratedCall.PushValue(g, l, new ").Append(typeName).Append('(')
                .Append(string.Join(", ", Enumerable.Range(0, n).Select(i => "a" + i))).Append("));\n");
            sb.Append("                    }\n");
        }
        sb.Append("                    default:\n                        return -2;\n                }\n");
        sb.Append("            }\n");
        sb.Append("            catch (global::System.Exception e)\n            {\n                return ((global::FW.HostMember)g).Failed(l, e);\n            }\n");
        sb.Append("        }\n\n");
    }

    private static ITypeSymbol ValueType(ISymbol member) => member is IPropertySymbol p ? p.Type : ((IFieldSymbol)member).Type;

    private static bool Readable(ISymbol member) =>
        member is IFieldSymbol || member is IPropertySymbol { GetMethod: { DeclaredAccessibility: Accessibility.Public } };

    // Init-only setters are for object initializers; scripts keep reaching them through reflection.
    private static bool Writable(ISymbol member) =>
        member is IFieldSymbol f ? !f.IsReadOnly && !f.ContainingType.IsReadOnly
        : member is IPropertySymbol { SetMethod: { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } };

    private static void WriteAccessorHead(StringBuilder sb, string fn, INamedTypeSymbol type, ISymbol member, string what)
    {
        string typeName = Display(type);
        sb.Append("        // ").Append(type.ToDisplayString()).Append('.').Append(member.Name).Append(' ').Append(what).Append('\n');
        sb.Append("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n");
        sb.Append("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]\n");
        sb.Append("        private static int ").Append(fn).Append("(nint l)\n        {\n");
        sb.Append("            var g = global::FW.GeneratedCall.Member(l);\n");
        sb.Append("            try\n            {\n");
        // A Lua extension of a class comes before its host members.
        if (what == "get") sb.Append("                if (g.Extended) return g.Pass(l);\n");
        if (type.IsValueType)
        {
            // A struct's members are those of its box, so that a write changes the script's value.
            sb.Append("                if (!global::FW.GeneratedCall.SelfBox<").Append(typeName).Append(">(g, l, out object box)) return g.Pass(l);\n");
            sb.Append("                ref ").Append(typeName).Append(" self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<").Append(typeName).Append(">(box);\n");
        }
        else
        {
            sb.Append("                if (!global::FW.GeneratedCall.Self<").Append(typeName).Append(">(g, l, out ").Append(typeName).Append(" self)) return g.Pass(l);\n");
        }
    }

    private static void WriteAccessorTail(StringBuilder sb)
    {
        sb.Append("            }\n");
        sb.Append("            catch (global::System.Exception e)\n            {\n                return g.Failed(l, e);\n            }\n");
        sb.Append("        }\n\n");
    }

    // (object) -> value; the pass marker when the shell's reflection path is to answer instead.
    private static void WriteGetter(StringBuilder sb, string fn, INamedTypeSymbol type, ISymbol member)
    {
        WriteAccessorHead(sb, fn, type, member, "get");
        var valueType = ValueType(member);
        sb.Append("                return global::FW.GeneratedCall.").Append(Pusher(valueType)).Append("(g, l, self.").Append(member.Name).Append(");\n");
        WriteAccessorTail(sb);
    }

    // (object, value) -> nothing; the pass marker when the value needs the reflection path (its conversion error included).
    private static void WriteSetter(StringBuilder sb, string fn, INamedTypeSymbol type, ISymbol member)
    {
        WriteAccessorHead(sb, fn, type, member, "set");
        var valueType = ValueType(member);
        sb.Append("                if (global::FW.GeneratedCall.").Append(Converter(valueType)).Append("(g, l, 2, out ").Append(Display(valueType))
            .Append(" value) == global::FW.GeneratedCall.No) return g.Pass(l);\n");
        sb.Append("                self.").Append(member.Name).Append(" = value;\n");
        sb.Append("                return 0;\n");
        WriteAccessorTail(sb);
    }

    private static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length && a.TypeParameters.Length == b.TypeParameters.Length
        && a.Parameters.Zip(b.Parameters, (x, y) => x.RefKind == y.RefKind && SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(e => e);

    private static bool Bindable(List<IMethodSymbol> methods) => methods.All(m =>
        !m.IsGenericMethod
        && !m.ReturnsByRef && !m.ReturnsByRefReadonly
        && !(m.ReturnType is IPointerTypeSymbol) && !(m.ReturnType is IFunctionPointerTypeSymbol) && !m.ReturnType.IsRefLikeType
        && !m.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true)
        // Out parameters are no script arguments; their values follow the result, as the reflection dispatch returns them.
        // A params array only last, after plain parameters (no optional or out ones beside it).
        && (!m.Parameters.Any(p => p.IsParams) || (m.Parameters.Last().IsParams && m.Parameters.Last().Type is IArrayTypeSymbol { Rank: 1 } pa
            && pa.ElementType.TypeKind != TypeKind.TypeParameter && !pa.ElementType.IsRefLikeType && pa.ElementType is not IPointerTypeSymbol
            && m.Parameters.All(p => p.RefKind == RefKind.None && !p.IsOptional)))
        && m.Parameters.All(p => (p.RefKind == RefKind.None || p.RefKind == RefKind.Out) && (!p.IsOptional || p.HasExplicitDefaultValue)
                                 && p.Type.TypeKind != TypeKind.TypeParameter && p.Type.TypeKind != TypeKind.Dynamic));

    private static int Results(IMethodSymbol m) => (m.ReturnsVoid ? 0 : 1) + m.Parameters.Count(p => p.RefKind == RefKind.Out);

    /// <summary>The conversion helper for a parameter type: direct stack reads for the common ones.</summary>
    private static string Converter(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Int32: return "Int32";
            case SpecialType.System_Int64: return "Int64";
            case SpecialType.System_Double: return "Double";
            case SpecialType.System_Single: return "Single";
            case SpecialType.System_Boolean: return "Boolean";
            case SpecialType.System_String: return "String";
            default: return "Value<" + Display(type) + ">";
        }
    }

    private static string Pusher(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Int32:
            case SpecialType.System_Int64: return "PushInteger";
            case SpecialType.System_Double:
            case SpecialType.System_Single: return "PushNumber";
            case SpecialType.System_Boolean: return "PushBoolean";
            case SpecialType.System_String: return "PushString";
            default: return "PushValue";
        }
    }

    /// <summary>
    /// A params candidate, weighed once every fixed one is: its fixed arguments, then every other one as an element of
    /// its array. Spread arguments cost one more than the same taken by fixed parameters (as in the reflection dispatch),
    /// and a tie goes to the candidate first in order, so the choice is the one made in order. The elements are weighed
    /// in a scratch array of the thread and copied into the method's own only when the candidate is chosen, so a call
    /// that an overload with fixed parameters takes makes no array.
    /// </summary>
    private static void Spread(StringBuilder sb, int c, IMethodSymbol m, int first)
    {
        var args = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
        int fixedCount = args.Count - 1;
        var element = ((IArrayTypeSymbol)m.Parameters.Last().Type).ElementType;
        string arr = "c" + c + "a" + (m.Parameters.Length - 1);
        string wins = "s != global::FW.GeneratedCall.No && (s < best || (s == best && " + c + " < which))";
        const string indent = "                ";
        sb.Append(indent).Append("if (p").Append(c).Append(" && !reflect)\n").Append(indent).Append("{\n");
        sb.Append(indent).Append("    s = 1;\n");
        for (int i = 0; i < fixedCount; i++)
        {
            sb.Append(indent).Append("    if (s != global::FW.GeneratedCall.No) { x = global::FW.GeneratedCall.")
                .Append(Converter(args[i].Type)).Append("(g, l, ").Append(first + i).Append(", out c").Append(c).Append('a').Append(args[i].Ordinal)
                .Append("); s = x == global::FW.GeneratedCall.No ? x : s + x; }\n");
        }
        sb.Append(indent).Append("    int rest = argc - ").Append(fixedCount).Append(";\n");
        sb.Append(indent).Append("    if (").Append(wins).Append(")\n").Append(indent).Append("    {\n");
        sb.Append(indent).Append("        var scratch = global::FW.GeneratedCall.Scratch<").Append(Display(element)).Append(">(rest);\n");
        sb.Append(indent).Append("        for (int k = 0; k < rest && s != global::FW.GeneratedCall.No; k++)\n").Append(indent).Append("        {\n");
        sb.Append(indent).Append("            x = global::FW.GeneratedCall.").Append(Converter(element)).Append("(g, l, ").Append(first + fixedCount)
            .Append(" + k, out ").Append(Display(element)).Append(" e);\n");
        sb.Append(indent).Append("            if (x == global::FW.GeneratedCall.No) s = x; else { scratch[k] = e; s += x; }\n");
        sb.Append(indent).Append("        }\n");
        sb.Append(indent).Append("        if (").Append(wins).Append(")\n").Append(indent).Append("        {\n");
        sb.Append(indent).Append("            ").Append(arr).Append(" = new ").Append(Display(element)).Append("[rest];\n");
        sb.Append(indent).Append("            global::System.Array.Copy(scratch, ").Append(arr).Append(", rest);\n");
        sb.Append(indent).Append("            best = s;\n").Append(indent).Append("            which = ").Append(c).Append(";\n");
        sb.Append(indent).Append("        }\n");
        sb.Append(indent).Append("        global::System.Array.Clear(scratch, 0, rest);\n");
        sb.Append(indent).Append("    }\n");
        sb.Append(indent).Append("}\n");
    }

    private static void WriteGroup(StringBuilder sb, string fn, INamedTypeSymbol type, string name, bool isStatic, List<IMethodSymbol> methods)
    {
        string typeName = Display(type);
        bool valueType = type.IsValueType;
        int first = isStatic ? 1 : 2;
        sb.Append("        // ").Append(type.ToDisplayString()).Append(isStatic ? "." : ":").Append(name).Append('\n');
        sb.Append("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n");
        // Optimized from the first call, the stack reads inlined as calls without a GC transition; left to the tiered
        // JIT, a C entry point can run unoptimized for a long time, every read a full P/Invoke.
        sb.Append("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]\n");
        sb.Append("        private static int ").Append(fn).Append("(nint l)\n        {\n");
        sb.Append("            var g = global::FW.GeneratedCall.Group(l);\n");
        sb.Append("            try\n            {\n");
        sb.Append("                if (g.PatchRef != 0) return g.CallPatched(l);\n");
        sb.Append("                int argc = global::FW.LuaFast.lua_gettop(l) - ").Append(first - 1).Append(";\n");
        if (!isStatic)
        {
            if (valueType)
            {
                // A struct is called in its box, so that a method changing it changes the script's value.
                sb.Append("                if (!global::FW.GeneratedCall.SelfBox<").Append(typeName).Append(">(g, l, out object box)) return g.CallReflected(l);\n");
                sb.Append("                ref ").Append(typeName).Append(" self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<").Append(typeName).Append(">(box);\n");
            }
            else
            {
                sb.Append("                if (!global::FW.GeneratedCall.Self<").Append(typeName).Append(">(g, l, out ").Append(typeName).Append(" self)) return g.CallReflected(l);\n");
            }
        }
        sb.Append("                int best = global::FW.GeneratedCall.No, which = -1, s, x;\n");
        sb.Append("                bool reflect = false;\n");
        for (int c = 0; c < methods.Count; c++)
        {
            var m = methods[c];
            var args = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            int required = args.Count(p => !p.IsOptional);
            int max = args.Count;
            for (int i = 0; i < m.Parameters.Length; i++)
                sb.Append("                ").Append(Display(m.Parameters[i].Type)).Append(" c").Append(c).Append('a').Append(i).Append(" = default;\n");
            if (m.Parameters.Length > 0 && m.Parameters.Last().IsParams) sb.Append("                bool p").Append(c).Append(" = false;\n");
            string indent = "                ";
            if (c > 0)
            {
                sb.Append(indent).Append("if (best != 0)\n").Append(indent).Append("{\n");
                indent += "    ";
            }
            bool spread = m.Parameters.Length > 0 && m.Parameters.Last().IsParams;
            if (spread)
            {
                // A single argument in the params position that may be the whole array (a table, another host object) is
                // the reflection dispatch's to decide. Otherwise the candidate is weighed after the others (see Spread).
                int fixedCount = max - 1;
                var element = ((IArrayTypeSymbol)m.Parameters.Last().Type).ElementType;
                sb.Append(indent).Append("if (argc >= ").Append(fixedCount).Append(")\n").Append(indent).Append("{\n");
                sb.Append(indent).Append("    if (argc - ").Append(fixedCount).Append(" == 1 && global::FW.GeneratedCall.MaybeWhole<").Append(Display(element)).Append(">(g, l, ")
                    .Append(first + fixedCount).Append(")) reflect = true;\n");
                sb.Append(indent).Append("    else p").Append(c).Append(" = true;\n");
                sb.Append(indent).Append("}\n");
                if (c > 0) sb.Append("                }\n");
                continue;
            }
            sb.Append(indent).Append("if (argc >= ").Append(required).Append(" && argc <= ").Append(max).Append(")\n").Append(indent).Append("{\n");
            sb.Append(indent).Append("    s = 0;\n");
            for (int i = 0; i < max; i++)
            {
                int slot = args[i].Ordinal;
                sb.Append(indent).Append("    if (s != global::FW.GeneratedCall.No && argc > ").Append(i).Append(") { x = global::FW.GeneratedCall.")
                    .Append(Converter(args[i].Type)).Append("(g, l, ").Append(first + i).Append(", out c").Append(c).Append('a').Append(slot)
                    .Append("); s = x == global::FW.GeneratedCall.No ? x : s + x; }\n");
            }
            sb.Append(indent).Append("    if (s < best) { best = s; which = ").Append(c).Append("; }\n");
            sb.Append(indent).Append("}\n");
            if (c > 0) sb.Append("                }\n");
        }
        for (int c = 0; c < methods.Count; c++)
            if (methods[c].Parameters.Length > 0 && methods[c].Parameters.Last().IsParams) Spread(sb, c, methods[c], first);
        sb.Append("                if (reflect) return g.CallReflected(l);\n");
        sb.Append("                switch (which)\n                {\n");
        for (int c = 0; c < methods.Count; c++)
        {
            var m = methods[c];
            var args = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            var outs = m.Parameters.Where(p => p.RefKind == RefKind.Out).ToList();
            int required = args.Count(p => !p.IsOptional);
            int max = args.Count;
            sb.Append("                    case ").Append(c).Append(":\n");
            for (int n = required; n <= max; n++)
            {
                // The first n script arguments and every out parameter (none comes after an optional one).
                var passed = m.Parameters.Where(p => p.RefKind == RefKind.Out || args.IndexOf(p) < n)
                    .Select(p => (p.RefKind == RefKind.Out ? "out " : "") + "c" + c + "a" + p.Ordinal);
                string call = (isStatic ? Display(m.ContainingType) : "self") + "." + m.Name + "(" + string.Join(", ", passed) + ")";
                string line;
                if (outs.Count == 0)
                {
                    // A method returning nothing gives scripts one nil, as the reflection dispatch does.
                    line = m.ReturnsVoid
                        ? call + "; return global::FW.GeneratedCall.PushNil(l);"
                        : "return global::FW.GeneratedCall." + Pusher(m.ReturnType) + "(g, l, " + call + ");";
                }
                else
                {
                    // The result (if any), then the out values in order.
                    var sbLine = new StringBuilder();
                    sbLine.Append(m.ReturnsVoid ? call + "; " : "global::FW.GeneratedCall." + Pusher(m.ReturnType) + "(g, l, " + call + "); ");
                    foreach (var o in outs)
                        sbLine.Append("global::FW.GeneratedCall.").Append(Pusher(o.Type)).Append("(g, l, c").Append(c).Append('a').Append(o.Ordinal).Append("); ");
                    sbLine.Append("return ").Append(Results(m)).Append(';');
                    line = sbLine.ToString();
                }
                sb.Append("                        ").Append(n < max ? "if (argc == " + n + ") { " + line + " }" : line).Append('\n');
            }
        }
        sb.Append("                    default:\n                        return g.CallReflected(l);\n");
        sb.Append("                }\n");
        sb.Append("            }\n");
        sb.Append("            catch (global::System.Exception e)\n            {\n                return g.Failed(l, e);\n            }\n");
        sb.Append("        }\n\n");
    }
}
