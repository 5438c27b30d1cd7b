using FW;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>
/// Presses OK on every start-up dialog that is showing (unattended runs). A notice that comes back unchanged after
/// <see cref="RepeatLimit"/> OKs in a row (a server that stays down: OK restarts the game, which fails the same way),
/// or after <see cref="RepeatLimit"/> OKs with other dialogs between (a bundle the server keeps sending wrong: the
/// offer's OK downloads, the failure notice's OK checks again, which offers it again) stops the start instead of
/// looping for ever: a headless run then ends with the reason and a failure code.
/// </summary>
public sealed class DialogAnswers
{
    public const int RepeatLimit = 5;

    private string? _last;
    private int _repeats;
    private readonly Dictionary<string, int> _answered = new(StringComparer.Ordinal);
    private string _lastShown = "";
    private bool _lastIsQuestion;
    private string? _between;
    private bool _betweenIsQuestion;
    private bool _stopped;

    /// <summary>The start-up dialogs showing an OK button, each with its text ("" when it shows none).</summary>
    public static IEnumerable<(ChoiceDialog Dialog, Lantern.Engine.UI.Controls.Button Ok, string Shown)> Showing(World world)
    {
        foreach (var dialog in world.FindComponents<ChoiceDialog>())
        {
            if (dialog.SceneObject.IsDestroyRequested || dialog.btnOk is not { } ok || !ok.SceneObject.ActiveInHierarchy) continue;
            yield return (dialog, ok, dialog is ConfirmDialog { text: { } text } ? text.Text : "");
        }
    }

    public void AnswerOpen(World world)
    {
        if (_stopped) return;
        foreach (var (dialog, ok, shown) in Showing(world).ToList())
        {
            string key = dialog.SceneObject.Name + "\n" + shown;
            // A question (it offers Cancel too, as the update offer does) says less than a notice about what goes wrong.
            bool question = dialog.btnCancel is { } cancel && cancel.SceneObject.ActiveInHierarchy;
            if (key != _last && _last != null) (_between, _betweenIsQuestion) = (_lastShown, _lastIsQuestion);
            _repeats = key == _last ? _repeats + 1 : 1;
            _last = key;
            (_lastShown, _lastIsQuestion) = (shown.Length > 0 ? shown : dialog.SceneObject.Name, question);
            int answered = _answered[key] = _answered.GetValueOrDefault(key) + 1;
            if (_repeats > RepeatLimit || answered > RepeatLimit)
            {
                _stopped = true;
                string what = shown.Length > 0 ? $"\"{shown}\"" : dialog.SceneObject.Name;
                bool inARow = _repeats > RepeatLimit;
                // Taking turns with a question, the notice is the reason shown.
                string reason = !inARow && _between != null && question && !_betweenIsQuestion ? _between : _lastShown;
                string how = inARow ? "in a row" : $"with \"{_between}\" between";
                StartupFailure.Stop(world, reason, $"[Player] --answer-ok: {what} came back after {RepeatLimit} OKs {how}");
                return;
            }
            world.Log.Info("[Player] --answer-ok: OK on " + dialog.SceneObject.Name);
            ok.OnClick.Invoke();
        }
    }
}
