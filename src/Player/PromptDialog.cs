using System.Numerics;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;
using static Lantern.Player.Scenes.DemoSceneKit;

namespace Lantern.Player;

/// <summary>
/// The sign-in, purchase and permission prompts of the desktop stand-ins, as a small dialog over the game: choose an
/// account (or cancel), decide how a purchase ends (buy, ask to buy, cancel, or one of the store's failures), or allow
/// or deny a permission. Prompts that arrive while one is open wait their turn; the game loses focus while any is up.
/// </summary>
public sealed class PromptDialog : IDesktopPrompt
{
    /// <summary>The accounts offered at every provider; the development server signs in any name.</summary>
    public static readonly IReadOnlyList<string> DemoAccounts = new[] { "ada@example.test", "lin@example.test" };

    private static readonly string[] Failures =
        { "PaymentDeclined", "PurchasingUnavailable", "ExistingPurchasePending", "ProductUnavailable", "SignatureInvalid", "DuplicateTransaction", "Unknown" };

    private readonly World _world;
    private readonly FontFamily? _font;
    private readonly Queue<Action> _waiting = new();
    private SceneObject? _open;

    public PromptDialog(World world, FontFamily? font)
    {
        _world = world;
        _font = font;
    }

    /// <summary>The dialog on screen, if any (its buttons are named after their answers).</summary>
    public SceneObject? Open => _open is { IsAlive: true } ? _open : null;

    public void ChooseAccount(string provider, Action<string?> answer) => Show(() =>
    {
        var panel = Build("Sign in with " + Title(provider), "Choose an account for the demo (" + provider + " stand-in)");
        float y = 10;
        foreach (var account in DemoAccounts)
        {
            AddButton(panel, account, account, 0, y, 360, 44, () => answer(account));
            y -= 54;
        }
        AddButton(panel, "Cancel", "Cancel", 0, y - 6, 200, 40, () => answer(null));
    });

    public void ConfirmPurchase(StoreProduct product, Action<string> answer) => Show(() =>
    {
        string what = (product.Title ?? product.Id) + (product.Price is { Length: > 0 } p ? "  " + p : "");
        var panel = Build("Confirm purchase", what);
        AddButton(panel, "complete", "Buy", -170, 20, 150, 44, () => answer("complete"));
        AddButton(panel, "defer", "Ask to buy", 0, 20, 150, 44, () => answer("defer"));
        AddButton(panel, "UserCancelled", "Cancel", 170, 20, 150, 44, () => answer("UserCancelled"));
        for (int i = 0; i < Failures.Length; i++)
        {
            string reason = Failures[i];
            float x = -249 + (i % 4) * 166, y = -40 - (i / 4) * 40;
            AddButton(panel, reason, reason, x, y, 160, 32, () => answer(reason), 11);
        }
    });

    public void AllowPermission(string permission, Action<bool> answer) => Show(() =>
    {
        var panel = Build("Allow access (storage stand-in)", permission);
        AddButton(panel, "Allow", "Allow", -90, 10, 160, 44, () => answer(true));
        AddButton(panel, "Deny", "Deny", 90, 10, 160, 44, () => answer(false));
    });

    private static string Title(string provider) => provider.Length == 0 ? provider : char.ToUpperInvariant(provider[0]) + provider[1..];

    private void Show(Action build)
    {
        if (Open != null)
        {
            _waiting.Enqueue(build);
            return;
        }
        // On a phone the system's sheet takes the app's focus while it is up; the game hears the same (a level pauses).
        _world.NotifyFocus(false);
        build();
    }

    private void Close()
    {
        _open?.Destroy();
        _open = null;
        if (_waiting.Count > 0) _waiting.Dequeue()();
        else _world.NotifyFocus(true);
    }

    private SceneObject Build(string title, string subtitle)
    {
        var root = new SceneObject("PlatformPrompt");
        root.MarkPersistent();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10_000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        if (EventSystem.Current == null)
        {
            var events = new SceneObject("EventSystem");
            events.SetParent(root, false);
            events.AddComponent<EventSystem>();
        }

        var shade = Child<Image>(root, "Shade", 0, 0, 1, 1);
        shade.Node.Stretch();
        shade.Color = new Color(0, 0, 0, 0.55f);
        var panel = Child<Image>(root, "Panel", 0, 0, 720, 360);
        panel.Color = new Color(0.13f, 0.15f, 0.2f, 1f);
        Text(panel.SceneObject, title, 0, 140, 680, 44, 28, new Color(0.98f, 0.85f, 0.5f, 1f));
        Text(panel.SceneObject, subtitle, 0, 96, 680, 30, 18, new Color(0.82f, 0.85f, 0.9f, 1f));
        _open = root;
        _world.Log.Info("[Player] prompt: " + title);
        return panel.SceneObject;
    }

    private void AddButton(SceneObject panel, string name, string caption, float x, float y, float w, float h, Action onClick, int size = 18)
    {
        var image = Child<Image>(panel, name, x, y, w, h);
        image.Color = new Color(0.25f, 0.3f, 0.4f, 1f);
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            Close();
            onClick();
        });
        var label = Text(image.SceneObject, caption, 0, 0, w - 8, h, size, Color.White);
        label.RaycastTarget = false;
    }

    private UIText Text(SceneObject parent, string text, float x, float y, float w, float h, int size, Color color)
    {
        var label = Child<UIText>(parent, "Text", x, y, w, h);
        if (_font != null) label.Font = _font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }
}

/// <summary>Prompts of a run without a window: nobody can answer, so every sign-in and purchase is cancelled at once.</summary>
public sealed class CancellingPrompt(World world) : IDesktopPrompt
{
    public void ChooseAccount(string provider, Action<string?> answer)
    {
        world.Log.Warning("[Player] no window to sign in with " + provider + ": cancelled");
        world.SyncContext.Post(_ => answer(null), null);
    }

    public void ConfirmPurchase(StoreProduct product, Action<string> answer)
    {
        world.Log.Warning("[Player] no window to confirm the purchase of " + product.Id + ": cancelled");
        world.SyncContext.Post(_ => answer("UserCancelled"), null);
    }

    public void AllowPermission(string permission, Action<bool> answer)
    {
        world.Log.Warning("[Player] no window to ask for " + permission + ": refused");
        world.SyncContext.Post(_ => answer(false), null);
    }
}
