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
            _repeats = key == _last ? _repeats + 1 : 1;
            _last = key;
            int answered = _answered[key] = _answered.GetValueOrDefault(key) + 1;
            if (_repeats > RepeatLimit || answered > RepeatLimit)
            {
                _stopped = true;
                string what = shown.Length > 0 ? $"\"{shown}\"" : dialog.SceneObject.Name;
                string how = _repeats > RepeatLimit ? "in a row" : "with other dialogs between";
                StartupFailure.Stop(world, shown.Length > 0 ? shown : dialog.SceneObject.Name,
                    $"[Player] --answer-ok: {what} came back after {RepeatLimit} OKs {how}");
                return;
            }
            world.Log.Info("[Player] --answer-ok: OK on " + dialog.SceneObject.Name);
            ok.OnClick.Invoke();
        }
    }
}
