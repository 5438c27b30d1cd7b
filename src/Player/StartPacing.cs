using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Scenes;

namespace Lantern.Player;

/// <summary>
/// Lets the loading screen and the patch screen draw faster than the frame cap. Their routines step a frame at a
/// time (reading the version files, each manager's start, every answer of a request is noticed in the next frame),
/// so at the cap each step costs a whole 1/60 s although the screen has little to show. The same holds for the game's
/// first asynchronous loads behind the patch screen once it finished (its template, font and pictures, each a few
/// frames): those frames may come early too while the patch screen is still up, for at most
/// <see cref="AfterFinishSeconds"/>. While one of those screens is up without a dialog, frames may come up to
/// <see cref="Speedup"/> times as often; every frame the routines wait for is still drawn and presented, and what
/// waits on time still waits on real time. The splash, a dialog and the game itself run at the cap. Runs with a frame
/// limit keep the cap throughout: their clock moves a fixed 1/60 s a frame.
/// </summary>
public sealed class StartPacing
{
    public const int Speedup = 4;

    /// <summary>How long after the patch screen finished the game's own start may still run ahead while that screen is up.</summary>
    public const double AfterFinishSeconds = 1.0;

    private readonly World _world;
    private readonly HashSet<IPatchScreen> _watched = new(ReferenceEqualityComparer.Instance);
    private double? _patchFinishedAt;
    private bool _finished;

    public StartPacing(World world) => _world = world;

    /// <summary>True once the start road is behind the game (the patch screen gone or long finished, or the game scene is up): nothing more to decide.</summary>
    public bool Finished => _finished;

    /// <summary>Watches the window's frames and sets its cap for the next one; null for runs that keep the cap (a frame limit, no cap).</summary>
    public static StartPacing? Install(RaylibHost host, World world, PlayerOptions options)
    {
        if (options.Frames != null || options.Fps <= 0) return null;
        var pacing = new StartPacing(world);
        int normal = options.Fps;
        void OnFrame()
        {
            bool fast = pacing.WantsFastFrames();
            int fps = fast ? normal * Speedup : normal;
            if (host.TargetFps != fps) host.TargetFps = fps;
            if (pacing.Finished) host.FrameFinished -= OnFrame;
        }
        host.FrameFinished += OnFrame;
        return pacing;
    }

    /// <summary>Whether the next frame may come early: the loading screen or a patch screen is up, without a dialog or a start failure's notice.</summary>
    public bool WantsFastFrames()
    {
        if (_finished) return false;
        if (_world.Scenes.ActiveScene?.Name == "Main")
        {
            _finished = true;
            return false;
        }
        // A start that stopped shows why and waits for the player.
        if (StartupFailure.Of(_world) != null) return false;
        if (Showing<FwLoader>()) return true;
        bool patching = false;
        foreach (var screen in _world.FindComponents<IPatchScreen>())
        {
            if (screen is Component { IsAlive: false }) continue;
            if (_watched.Add(screen)) screen.OnFinishedCallback += _ => _patchFinishedAt ??= _world.Time.UnscaledTime;
            patching = true;
        }
        if (_patchFinishedAt is double finishedAt && (!patching || _world.Time.UnscaledTime - finishedAt >= AfterFinishSeconds))
        {
            _finished = true;
            return false;
        }
        // The patch screen comes after the splash: the splash's frames keep the cap.
        return patching && !DialogShowing();
    }

    private bool Showing<T>() where T : Component
    {
        foreach (var c in _world.FindComponents<T>())
            if (c.IsAlive && !c.SceneObject.IsDestroyRequested) return true;
        return false;
    }

    private bool DialogShowing() => DialogAnswers.Showing(_world).Any();
}
