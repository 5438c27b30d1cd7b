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
        PbModule.Register(Lua);
    }

    /// <summary>Sets a global to a Lua string holding exactly these bytes.</summary>
    public void SetBytes(string global, byte[] bytes)
    {
        Lua.State.PushBuffer(bytes);
        Lua.State.SetGlobal(global);
    }

    /// <summary>The bytes of the string that <paramref name="expression"/> evaluates to.</summary>
    public byte[] GetBytes(string expression)
    {
        var state = Lua.State;
        int top = state.GetTop();
        if (state.LoadString("return " + expression) != KeraLua.LuaStatus.OK || state.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
        {
            string err = state.ToString(-1);
            state.SetTop(top);
            throw new InvalidOperationException(err);
        }
        byte[] bytes = state.ToBuffer(-1);
        state.SetTop(top);
        return bytes;
    }

    /// <summary>Runs <paramref name="chunk"/> and returns its results.</summary>
    public object?[] Run(string chunk) => Lua.DoString(chunk) ?? [];

    public object? Eval(string expression) => Run("return " + expression).FirstOrDefault();

    public void Dispose() => Lua.Dispose();
}
