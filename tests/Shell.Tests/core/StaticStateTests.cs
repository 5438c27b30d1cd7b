using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using FW;

namespace Lantern.Shell.Tests.core;

/// <summary>
/// The shell's mutable static state is per run (<see cref="RunContext"/>), so that runs side by side (the tests among
/// them) never see each other's settings. This finds any static field that breaks the rule.
/// </summary>
public sealed class StaticStateTests
{
    // Process-wide on purpose: what is the same for every world. The index of loaded types, the compiled calls and the
    // build-time bindings with their stubs (caches of code, under their locks); the built-in script modules (code);
    // tables of constants. The configuration that restarts keep is in RunContext, found through the flow or the world.
    private static readonly string[] ProcessWide =
    {
        "FW.HostTypeResolver._types", "FW.HostTypeResolver._flat", "FW.HostTypeResolver._namespaces", "FW.HostTypeResolver._indexed", "FW.HostTypeResolver._assemblyCount",
        "FW.HostMethodGroup._nonVirtualCalls", "FW.GeneratedCall._bound", "FW.GeneratedCall._members", "FW.GeneratedCall._constructors", "FW.NativeRaise._stubs", "FW.LuaManager._builtins",
        "FW.Platform._platformDirectorDict", "FW.LanguageInfo.language_zh_TW", "FW.LanguageInfo.language_EN",
    };

    // Per thread on purpose: scratch objects that hold nothing between uses, a cache of what packaged files say, and
    // the context of code with no run.
    private static readonly string[] PerThread =
    {
        "FW.JsonLuaEncoder.t_cached", "FW.GeneratedCall+ScratchOf`1.Items", "FW.LoadedModuleAsset._pool", "FW.PackagedContentKey._known", "FW.RunContext._withoutWorld",
    };

    [Fact]
    public void MutableStaticFieldsOfTheShellArePerRun()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(FWConfigInfo).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                string name = (type.FullName ?? type.Name) + "." + field.Name;
                if (ProcessWide.Contains(name)) continue;
                // A thread's slot is not a run's: an async test resumes on another thread, where another test may run.
                if (field.IsDefined(typeof(ThreadStaticAttribute), false))
                {
                    if (!PerThread.Contains(name)) offenders.Add(name + " [ThreadStatic]");
                    continue;
                }
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false) && !field.Name.Contains("k__BackingField")) continue;
                // State kept per world object rather than per thread is just as separate.
                if (IsPerWorldTable(field.FieldType)) continue;
                // A readonly field is shared state only when what it holds can change: a collection.
                if (field.IsInitOnly && !IsMutableCollection(field.FieldType)) continue;
                offenders.Add(name);
            }
        }
        Assert.True(offenders.Count == 0, "mutable statics outside the run: " + string.Join(", ", offenders));
    }

    [Fact]
    public void SettingsChangedInOneRunAreUnchangedInAnotherAndFollowTheirRunToOtherThreads()
    {
        var mine = new RunContext();
        using (mine.Enter())
        {
            AssetManagerSetting.LoadTimeOut = 3;
            ManifestAssetBundleManager.m_LogMode = LogMode.All;
            ResourceManager.editorUseAssetBundle = true;
            LocalePath.L10n = "Elsewhere";
            (int, LogMode, bool, string, string)? other = null, same = null;
            var thread = new Thread(() =>
            {
                same = Read();
                using (new RunContext().Enter()) other = Read();
            });
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
            // A thread started in the run is in it; another run starts from the initial values.
            Assert.Equal((3, LogMode.All, true, "config-assetbundle", "Elsewhere"), same);
            Assert.Equal((10, LogMode.JustErrors, false, "config-assetbundle", "L10n"), other);
            Assert.Equal((3, LogMode.All, true, "config-assetbundle", "Elsewhere"), Read());
        }

        static (int, LogMode, bool, string, string) Read() => (AssetManagerSetting.LoadTimeOut, ManifestAssetBundleManager.m_LogMode,
            ResourceManager.editorUseAssetBundle, AssetManagerSetting.ConfigAssetBundleName, LocalePath.L10n);
    }

    private static bool IsPerWorldTable(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)
        && type.GetGenericArguments()[0] == typeof(Lantern.Engine.Core.World);

    private static bool IsMutableCollection(Type type) =>
        typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !type.IsArray
        && (type.GetMethod("Add") != null || type.GetMethod("Clear") != null);
}
