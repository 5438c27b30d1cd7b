/*
 * Checks that a picture saved from a Lua script on the emulated Android platform waits for the
 * player's permission. The test queues an answer on the bed's prompt, calls the save through Lua,
 * then runs the bed until the answer is logged. The save path and the Lua environment are static
 * state, so the constructor sets the path and Dispose stops Lua and clears the path.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.platform;

/// <summary>The emulated phone's storage permission: a picture saved from a script asks the player, and saves once granted.</summary>
public sealed class StorageStandInTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly PlatformBed _bed = new(RuntimePlatform.Android);
    private readonly string _sdcard = Path.Combine(Path.GetTempPath(), "lantern-sdcard-" + Guid.NewGuid().ToString("N"));

    public StorageStandInTests() => SaveImg.ExternalStoragePath = _sdcard;

    public void Dispose()
    {
        LuaBoot.Stop();
        SaveImg.ExternalStoragePath = null;
        _bed.Dispose();
        // A run that saved nothing has no folder to delete; the exception for that derives from
        // IOException, so it is swallowed here.
        try { Directory.Delete(_sdcard, true); } catch (IOException) { }
    }

    private bool SaveFromLua() =>
        (bool)LuaEnv.Shared.DoString("return Host.FW.SaveImg.SaveImage(Host.Lantern.Engine.Rendering.Texture2D(4, 4))", "game")[0];

    private string[] Pictures() => Directory.Exists(Path.Combine(_sdcard, "DCIM")) ? Directory.GetFiles(Path.Combine(_sdcard, "DCIM"), "*.png") : [];

    [Fact]
    public void ASaveAsksForThePermissionAndSavesOnceThePlayerAllowsIt()
    {
        const string permission = SaveImg.WritePermission;
        // Refused first: nothing is saved, and the next save asks again.
        _bed.Prompt.Permissions.Enqueue(false);
        Assert.False(SaveFromLua());
        // The refusal must have arrived before the next save, since a save made while a question
        // is open asks nothing.
        Assert.True(_bed.RunUntil(() => _bed.Logged("[DesktopStorage] " + permission + " refused")));
        Assert.Empty(Pictures());

        _bed.Prompt.Permissions.Enqueue(true);
        Assert.False(SaveFromLua());
        // A second save while the question is open does not ask twice.
        Assert.False(SaveFromLua());
        Assert.True(_bed.RunUntil(() => _bed.Logged("[DesktopStorage] " + permission + " granted")));
        // Three saves have returned false but only two questions were put: one refused, one
        // granted.
        Assert.Equal(new[] { "allow " + permission, "allow " + permission }, _bed.Prompt.Asked);

        Assert.True(SaveFromLua());
        var picture = Assert.Single(Pictures());
        Assert.Equal(SaveImg.LastSavedPath, picture);
        Assert.Equal(new[] { "allow " + permission, "allow " + permission }, _bed.Prompt.Asked);
        Assert.Empty(_bed.Host.Capture.AtLeast(LogLevel.Error));
    }
}
