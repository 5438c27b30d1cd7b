/*
 * Pins down the order of steps within one frame and the rule that engine calls need a current
 * world. The order test registers one callback for every kind of step, runs a single frame and
 * compares the recorded list, where an entry joins the callback's name with the world's phase at
 * that moment. The callbacks write to the shared list through Note, so a step that moves, repeats
 * or goes missing shows up as a difference.
 */
using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// The frame lasts as long as the fixed step set in the test, 0.02, so one observed frame
    /// contains one fixed step; a longer frame could add further fixed entries to the list.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.02 });
    private readonly List<string> _order = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The phase is read when the callback runs, not when it is registered.
    /// </summary>
    private void Note(string what) => _order.Add($"{what}:{_host.World.Phase}");

    /// <summary>
    /// Forwards the lifecycle calls to a delegate that can be set later. While Note is null the
    /// calls leave no trace, which lets a component live through a frame unrecorded.
    /// </summary>
    private sealed class Stepper : Component
    {
        public Action<string>? Note;
        protected internal override void OnFixedUpdate() => Note?.Invoke("fixed update");
        protected internal override void OnStart() => Note?.Invoke("start");
        protected internal override void OnUpdate() => Note?.Invoke("update");
        protected internal override void OnLateUpdate() => Note?.Invoke("late update");
        protected internal override void OnDestroy() => Note?.Invoke("destroy");
    }

    private sealed class Pass(Action note) : IRenderPass
    {
        public int Order => 0;
        public void Render(IRenderer renderer) => note();
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        var world = _host.World;
        world.Time.FixedStep = 0.02;
        var owner = new SceneObject("owner").AddComponent<Stepper>();
        // This frame gets the owner's start out of the way while its Note is still null, so the
        // one start entry later comes from the fresh component.
        _host.Step();

        // Everything below is set up between frames and observed in the next one.
        owner.Note = Note;
        world.SyncContext.Post(_ => Note("posted"), null);
        world.FixedStepped += _ => Note("physics world");
        owner.StartRoutine(Wait(null, "routine"));
        owner.StartRoutine(Wait(WaitPhysicsStep.Instance, "physics routine"));
        owner.StartRoutine(Wait(WaitEndOfFrame.Instance, "end-of-frame routine"));
        owner.Invoke(() => Note("scheduled call"), 0);
        var fresh = new SceneObject("fresh").AddComponent<Stepper>();
        // The filter drops this component's update calls, which would otherwise appear beside the
        // owner's and duplicate entries.
        fresh.Note = s => { if (s == "start") Note("start"); };
        var doomed = new SceneObject("doomed").AddComponent<Stepper>();
        doomed.Note = s => { if (s == "destroy") Note("destroy"); };
        // Destroy is called before the frame, but OnDestroy is expected in the Destruction phase
        // near its end.
        doomed.SceneObject.Destroy();
        world.Scenes.RegisterSource("Next", new ActionSceneSource(_ => Note("scene load")));
        // The load is requested here and carried out in the SceneLoad phase, after destruction and
        // before rendering.
        world.Scenes.LoadScene("Next", LoadSceneMode.Additive);
        world.AddRenderPass(new Pass(() => Note("render")));
        _host.Step();

        Assert.Equal(
            [
                "posted:Dispatch", "fixed update:FixedSteps", "physics world:FixedSteps", "physics routine:FixedSteps",
                "start:Start", "update:Update", "scheduled call:Routines", "routine:Routines", "late update:LateUpdate",
                "end-of-frame routine:EndOfFrame", "destroy:Destruction", "scene load:SceneLoad", "render:Rendering",
            ],
            _order);
        Assert.Equal(FramePhase.Idle, world.Phase);
    }

    /// <summary>
    /// Records its name after the yield, so the entry marks the point where the yielded wait
    /// resumes; null resumes in the Routines phase.
    /// </summary>
    private IEnumerator Wait(object? yielded, string name)
    {
        yield return yielded;
        Note(name);
    }

    [Fact]
    public void TheRequiredWorldIsTheRunningOneAndItsAbsenceIsAClearError()
    {
        var owner = new SceneObject("owner").AddComponent<Stepper>();
        Assert.Same(_host.World, World.RequireCurrent());
        Assert.Same(_host.World, owner.AttachedWorld);

        // A fresh thread: pool threads may still carry a world of an earlier test.
        Exception? offThread = null;
        // The exception is captured inside the thread, because one that escaped there would end
        // the test process instead of failing the test.
        var thread = new Thread(() => offThread = Record.Exception(World.RequireCurrent));
        thread.Start();
        thread.Join();
        Assert.Contains("no current world", Assert.IsType<InvalidOperationException>(offThread).Message);
    }
}
