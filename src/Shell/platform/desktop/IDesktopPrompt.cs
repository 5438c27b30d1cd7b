namespace FW
{
    /// <summary>
    /// The questions the desktop stand-ins of the phone's sign-in, store and storage services put to the player: the desktop
    /// player asks them in a dialog in its window, tests answer them directly.
    /// </summary>
    public interface IDesktopPrompt
    {
        /// <summary>Which account to sign in with at <paramref name="provider"/> ("facebook", "google", "apple"); null cancels.</summary>
        void ChooseAccount(string provider, Action<string?> answer);

        /// <summary>How a purchase ends: "complete", "defer", or a store failure reason ("UserCancelled" when the buyer cancels).</summary>
        void ConfirmPurchase(StoreProduct product, Action<string> answer);

        /// <summary>Whether the player grants the app the phone's <paramref name="permission"/> (as Android's system dialog asks).</summary>
        void AllowPermission(string permission, Action<bool> answer);
    }
}
