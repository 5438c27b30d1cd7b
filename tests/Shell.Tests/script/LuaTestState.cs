using FW;

namespace Lantern.Shell.Tests.script;

/// <summary>A fresh Lua environment with the built-in modules registered, as the runtime manager sets it up.</summary>
internal sealed class LuaTestState : IDisposable
{
    public NLua.Lua Lua { get; } = new();

    public LuaTestState()
    {
        // Chunks and strings crossing the binding are UTF-8, as the runtime manager sets it.
        Lua.State.Encoding = System.Text.Encoding.UTF8;
        RapidJsonModule.Register(Lua);
    }

    /// <summary>Runs <paramref name="chunk"/> and returns its results.</summary>
    public object?[] Run(string chunk) => Lua.DoString(chunk) ?? [];

    public object? Eval(string expression) => Run("return " + expression).FirstOrDefault();

    public void Dispose() => Lua.Dispose();
}
