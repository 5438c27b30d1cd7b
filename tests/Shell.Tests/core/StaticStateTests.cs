using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using FW;

namespace Lantern.Shell.Tests.core;

/// <summary>
/// The shell's mutable static state is per world thread, so that worlds on different threads (the tests' among them)
/// never see each other's settings. This finds any static field that breaks the rule.
/// </summary>
public sealed class StaticStateTests
{
    // Process-wide on purpose: what is the same for every world. The framework configuration (one per process, as on
    // a device; under its lock, and the scramble key read from it) and the two settings that survive restarts; the
    // index of loaded types, the compiled calls and the build-time bindings with their stubs (caches of code, under their locks); the built-in script modules
    // (code); tables of constants. Tests that change the configuration share one serialized collection.
    private static readonly string[] ProcessWide =
    {
        "FW.FWConfigInfo.isConfigLoaded", "FW.FWConfigInfo._asset", "FW.FWConfigInfo.Config", "FW.FWConfigInfo.<AssetLoader>k__BackingField",
        "FW.FWConfigInfo.Loaded", "FW.Encryption._secretKey", "FW.ConfigManager._language", "FW.ConfigManager._rootUrl",
        "FW.HostTypeResolver._types", "FW.HostTypeResolver._namespaces", "FW.HostTypeResolver._assemblyCount",
        "FW.HostMethodGroup._nonVirtualCalls", "FW.GeneratedCall._bound", "FW.NativeRaise._stubs", "FW.LuaManager._builtins",
        "FW.Platform._platformDirectorDict", "FW.LanguageInfo.language_zh_TW", "FW.LanguageInfo.language_EN",
    };

    [Fact]
    public void MutableStaticFieldsOfTheShellArePerThread()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(FWConfigInfo).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                    string name = (type.FullName ?? type.Name) + "." + field.Name;
                if (ProcessWide.Contains(name)) continue;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false) && !field.Name.Contains("k__BackingField")) continue;
                // State kept per world object rather than per thread is just as separate.
                if (IsPerWorldTable(field.FieldType)) continue;
                // A readonly field is shared state only when what it holds can change: a collection.
                if (field.IsInitOnly && !IsMutableCollection(field.FieldType)) continue;
                offenders.Add(name);
            }
        }
        Assert.True(offenders.Count == 0, "process-wide mutable statics: " + string.Join(", ", offenders));
    }

    [Fact]
    public void SettingsChangedOnOneThreadAreUnchangedOnAnother()
    {
        AssetManagerSetting.LoadTimeOut = 3;
        ManifestAssetBundleManager.m_LogMode = LogMode.All;
        ResourceManager.editorUseAssetBundle = true;
        LocalePath.L10n = "Elsewhere";
        try
        {
            (int, LogMode, bool, string, string)? seen = null;
            var thread = new Thread(() => seen = (AssetManagerSetting.LoadTimeOut, ManifestAssetBundleManager.m_LogMode,
                ResourceManager.editorUseAssetBundle, AssetManagerSetting.ConfigAssetBundleName, LocalePath.L10n));
            thread.Start();
            thread.Join();
            // The other thread starts from the initial values.
            Assert.Equal((10, LogMode.JustErrors, false, "config-assetbundle", "L10n"), seen);
            Assert.Equal((3, LogMode.All, true, "Elsewhere"),
                (AssetManagerSetting.LoadTimeOut, ManifestAssetBundleManager.m_LogMode, ResourceManager.editorUseAssetBundle, LocalePath.L10n));
        }
        finally
        {
            AssetManagerSetting.LoadTimeOut = 10;
            ManifestAssetBundleManager.m_LogMode = LogMode.JustErrors;
            ResourceManager.editorUseAssetBundle = false;
            LocalePath.L10n = "L10n";
        }
    }

    private static bool IsPerWorldTable(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)
        && type.GetGenericArguments()[0] == typeof(Lantern.Engine.Core.World);

    private static bool IsMutableCollection(Type type) =>
        typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !type.IsArray
        && (type.GetMethod("Add") != null || type.GetMethod("Clear") != null);
}
