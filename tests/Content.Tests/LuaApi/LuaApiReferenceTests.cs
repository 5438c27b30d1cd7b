/*
 * Checks the Lua annotation files that LuaApiWriter generates from the host types. Generate
 * returns file names mapped to text, and the tests compare that map with the committed folder,
 * compile each text with Lua, and look for chosen annotations in it. The last test runs the
 * lua-api command into a temporary folder and compares a written file with the generator's own
 * text.
 */
using Lantern.Content.LuaApi;

namespace Lantern.Content.Tests.LuaApi;

/// <summary>The Lua annotation reference of the host types: in sync with the types, readable by Lua, and what
/// scripts call.</summary>
public sealed class LuaApiReferenceTests
{
    private static string Committed => Path.Combine(Build.SourceFixture.RepositoryRoot, "docs", "lua-api");

    [Fact]
    public void TheCommittedReferenceMatchesTheHostTypes()
    {
        var generated = LuaApiWriter.Generate();
        // Sorted by ordinal value so that the order does not depend on the file system or the
        // culture. SequenceEqual also compares order, so the generator has to return its keys in
        // the same one.
        var committed = Directory.GetFiles(Committed, "*.lua").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        const string Fix = "the host types changed: run `dotnet run --project src/Content.Cli -- lua-api --out docs/lua-api` and commit docs/lua-api";
        Assert.True(generated.Keys.SequenceEqual(committed!), Fix + " (files differ)");
        // Runs after the name check, so each file read here exists. Line endings are normalised
        // because a checkout may turn them into carriage return and line feed, while the generated
        // text uses '\n'.
        foreach (var (name, text) in generated)
            Assert.True(text == File.ReadAllText(Path.Combine(Committed, name)).ReplaceLineEndings("\n"), Fix + " (" + name + " differs)");
    }

    [Fact]
    public void EveryFileIsLuaThatCompiles()
    {
        using var lua = new NLua.Lua();
        foreach (var (name, text) in LuaApiWriter.Generate())
        {
            // LoadString compiles the text without running it. It leaves either the compiled chunk
            // or the error message on top of the stack, which is why the message is read at -1.
            var status = lua.State.LoadString(text, name);
            Assert.True(status == KeraLua.LuaStatus.OK, name + ": " + lua.State.ToString(-1));
            // Removes that one value in either case, so the stack does not grow from file to file.
            lua.State.Pop(1);
        }
    }

    /// <summary>
    /// Rows pair a file with an exact piece of its text. Line breaks are part of the match, so the
    /// annotations must stand directly above their function in this order, and a closing '\n' makes
    /// sure that nothing follows on that line.
    /// </summary>
    public static TheoryData<string, string> Annotations => new()
    {
        { "FW.lua", "---@param asset string\n---@return any\n---@overload fun(self: FW.ResourceManager, asset: string, typeT?: HostType): any\nfunction Host.FW.ResourceManager:Load(asset) end" },
        { "FW.lua", "---@param interval number\n---@param repeatCount integer\n---@param callback fun()\nfunction Host.FW.TimeManager:AddTimer(interval, repeatCount, callback) end" },
        { "FW.lua", "---@class FW.TimeManager : FW.SingletonMono\n" },
        { "FW.lua", "---@param text string\n---@return integer\nfunction Host.FW.HashKey.GetKeyUint(text) end" },
        { "FW.lua", "---@param textList string[]\n---@return table<string, string>\n" },
        { "FW.lua", "---@param callback fun(arg1: string, arg2: any, arg3: any[])" },
        { "Types.lua", "---@field Button TypesEntry FW.MyButton\n" },
        { "Types.lua", "function hotpatch(class, name, fn) end" },
        { "Engine.lua", "---@class Lantern.Engine.Scenes.SceneObject" },
    };

    [Theory]
    [MemberData(nameof(Annotations))]
    public void TheReferenceDescribesWhatScriptsCall(string file, string text)
    {
        Assert.Contains(text, LuaApiWriter.Generate()[file]);
    }

    [Fact]
    public void TheCommandWritesTheFilesAndRemovesStaleOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-lua-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // Planted before the run as a file the generator does not produce, so its absence
            // afterwards shows that the command clears old annotations.
            File.WriteAllText(Path.Combine(dir, "Gone.lua"), "-- old");
            var output = new StringWriter();
            Assert.Equal(0, ContentCommand.Run(["lua-api", "--out", dir], output, new StringWriter()));
            Assert.Contains("wrote 5 Lua annotation files", output.ToString());
            Assert.False(File.Exists(Path.Combine(dir, "Gone.lua")));
            // One file is compared in full, which shows that the command writes the generator's
            // text unchanged, line endings included.
            Assert.Equal(LuaApiWriter.Generate()["FW.lua"], File.ReadAllText(Path.Combine(dir, "FW.lua")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
