/*
 * Turns the hook calls a component receives into journal lines, so tests can compare the order of
 * a whole run. Each hook goes through Note, which finds the journal of the world the component is
 * attached to; the two update hooks then run an optional action.
 */
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Support;

/// <summary>Writes every hook it receives to the world's <see cref="HookJournal"/>; actions let a test act from inside a hook.</summary>
public class Recorder : Component
{
    public Action<Recorder>? OnUpdateAction { get; set; }
    public Action<Recorder>? OnLateUpdateAction { get; set; }

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");

    protected internal override void OnUpdate()
    {
        // The note is written before the action, so whatever the action triggers appears after
        // this Update in the journal.
        Note("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        Note("LateUpdate");
        OnLateUpdateAction?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");
    /// <summary>
    /// The bool is joined as text, so lines read "Focus:True" or "Focus:False".
    /// </summary>
    protected internal override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected internal override void OnApplicationQuit() => Note("Quit");

    protected void Note(string what) => HookJournal.For(AttachedWorld).Add(AttachedWorld, Name, what);
}
