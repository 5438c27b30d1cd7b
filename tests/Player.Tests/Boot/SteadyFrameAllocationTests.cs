using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Player.Tests.Boot;

/// <summary>
/// The settled game screen of the demo, headless: once warm, a frame allocates nothing on the main thread.
/// The stepped clock makes every frame the same, so the count is exact.
/// </summary>
// The chosen language is process-wide; the window language tests switch it, so they must not run alongside.
[Collection(Lantern.Player.Tests.Window.WindowCollection.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const int Frames = 600;
    private readonly DemoBed _demo = new("steady");

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void AWarmFrameOfTheDemoGameScreenAllocatesNothing()
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready")), BootKit.Dump(game));
        // The draw log is a test aid, not part of a frame: the player's headless runs keep it off too.
        ((NullRenderer)game.World.Renderer).RecordDraws = false;
        game.RunFrames(600);

        var texts = game.World.FindComponents<UIText>().ToArray();
        var before = new string[texts.Length];
        var allocated = new long[Frames];
        var textChanged = new bool[Frames];
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < texts.Length; i++) before[i] = texts[i].Text;
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            allocated[f] = GC.GetAllocatedBytesForCurrentThread() - start;
            for (int i = 0; i < texts.Length; i++) textChanged[f] |= !ReferenceEquals(before[i], texts[i].Text);
        }

        // The screen's clock writes a new text once a second from its script timer: the new string and the
        // script's property write (the binding's conversion) are the only allocation that frame may make.
        var quiet = Enumerable.Range(0, Frames).Where(f => !textChanged[f]).ToArray();
        Assert.True(quiet.Length >= Frames * 9 / 10, $"only {quiet.Length} of {Frames} frames left every text unchanged");
        var allocating = quiet.Where(f => allocated[f] != 0).Select(f => $"frame {f}: {allocated[f]} B").ToArray();
        Assert.True(allocating.Length == 0, "warm frames that allocated: " + string.Join(", ", allocating.Take(20)));
        foreach (int f in Enumerable.Range(0, Frames).Where(f => textChanged[f]))
            Assert.True(allocated[f] <= 160, $"frame {f} changed a text and allocated {allocated[f]} B");
        Assert.Empty(game.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Exception));
    }
}
