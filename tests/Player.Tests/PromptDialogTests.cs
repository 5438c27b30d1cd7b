/*
 * Drives a PromptDialog on a headless world by invoking its buttons' click events, then checks
 * what the callbacks receive and when the dialog closes. xUnit builds a new instance for each test
 * case, so queued prompts and focus do not carry over. The tests ask for prompts first, and Press
 * then answers whichever one is open at that moment.
 */
using Lantern.Engine.Hosting;
using Lantern.Engine.UI.Controls;

namespace Lantern.Player.Tests;

public sealed class PromptDialogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PromptDialog _dialog;

    public PromptDialogTests() => _dialog = new PromptDialog(_host.World, null);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Finds the button by object name under the open prompt's Panel, so the test fails here when
    /// no prompt is up. The click event is invoked directly, without pointer input, and one frame
    /// runs before the caller asserts.
    /// </summary>
    private void Press(string button)
    {
        var target = _dialog.Open?.Find("Panel")?.Find(button);
        Assert.NotNull(target);
        target!.GetComponent<Button>()!.OnClick.Invoke();
        _host.RunFrames(1);
    }

    [Fact]
    public void AnAccountPromptAnswersTheChosenAccountOrNullAndTheNextPromptWaitsItsTurn()
    {
        var answers = new List<string?>();
        _dialog.ChooseAccount("facebook", answers.Add);
        _dialog.ChooseAccount("google", answers.Add);
        // Two prompts were asked for, yet one canvas exists even counting inactive ones: the
        // second request has no canvas while it waits.
        Assert.Single(_host.World.FindComponents<Lantern.Engine.UI.Canvas>(includeInactive: true), c => c.SceneObject.Name == "PlatformPrompt");
        Press(PromptDialog.DemoAccounts[1]);
        Assert.Equal([PromptDialog.DemoAccounts[1]], answers);
        // Open is now the google prompt, so the Cancel below answers that one and adds null as the
        // second entry.
        Assert.NotNull(_dialog.Open);
        Press("Cancel");
        Assert.Equal([PromptDialog.DemoAccounts[1], null], answers);
        Assert.Null(_dialog.Open);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("defer")]
    [InlineData("UserCancelled")]
    [InlineData("PaymentDeclined")]
    [InlineData("PurchasingUnavailable")]
    [InlineData("ExistingPurchasePending")]
    [InlineData("ProductUnavailable")]
    [InlineData("SignatureInvalid")]
    [InlineData("DuplicateTransaction")]
    [InlineData("Unknown")]
    public void EveryPurchaseButtonAnswersItsOwnOutcome(string outcome)
    {
        string? answer = null;
        _dialog.ConfirmPurchase(new StoreProduct("lantern.gems.small", true, "100 Gems", "$0.99"), a => answer = a);
        Press(outcome);
        Assert.Equal(outcome, answer);
    }

    [Theory]
    [InlineData("Allow", true)]
    [InlineData("Deny", false)]
    public void APermissionPromptAnswersAllowOrDeny(string button, bool granted)
    {
        bool? answer = null;
        _dialog.AllowPermission(FW.SaveImg.WritePermission, a => answer = a);
        Press(button);
        Assert.Equal(granted, answer);
        Assert.Null(_dialog.Open);
    }

    private sealed class FocusLog : Lantern.Engine.Scenes.Component
    {
        public readonly List<bool> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }

    // As a phone's system sheet does, a prompt takes the game's focus until the last waiting prompt is answered.
    [Fact]
    public void TheGameLosesFocusWhilePromptsAreUp()
    {
        var focus = new Lantern.Engine.Scenes.SceneObject("Game").AddComponent<FocusLog>();
        _host.RunFrames(1);
        _dialog.ChooseAccount("facebook", _ => { });
        _dialog.AllowPermission(FW.SaveImg.WritePermission, _ => { });
        Assert.Equal([false], focus.Seen);
        Press("Cancel");
        // Cancel answered the account prompt, but the permission prompt was waiting, so focus has
        // not come back yet.
        Assert.Equal([false], focus.Seen);
        Press("Allow");
        Assert.Equal([false, true], focus.Seen);
    }
}
