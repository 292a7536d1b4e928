/*
 * Builds a modal two-button question in code and reports the choice through a callback. Show
 * creates the canvas, blocker, card and buttons, stores the callback and publishes the window as
 * Current. Both buttons and the back key, polled in Update, lead to Answer, which closes the
 * dialog and then invokes the callback. The _answered flag is shared by Answer, Update and
 * OnDestroy, so only the first outcome counts.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A modal yes-or-no question of the device on its own canvas above everything, blocking touches beneath it (as the
/// picture chooser). The back key answers no. The answer runs once, on the main thread.
/// </summary>
public sealed class ConsentDialogWindow : Component
{
    public const string ContactsQuestion = "Allow TenvoraZuvo to read your contacts? Their phone numbers are used only for the invitations you send.";
    public const string DenyText = "Don't Allow";
    public const string AllowText = "Allow";

    private Action<bool>? _answer;
    private bool _answered;

    /// <summary>The dialog showing now, if any.</summary>
    public static ConsentDialogWindow? Current { get; private set; }

    public Button? Allow { get; private set; }

    public Button? Deny { get; private set; }

    /// <summary>The contacts question with "Don't Allow" and "Allow".</summary>
    public static void AskContacts(Action<bool> answer) => Show(ContactsQuestion, DenyText, AllowText, answer);

    public static ConsentDialogWindow Show(string question, string denyText, string allowText, Action<bool> answer)
    {
        var canvas = Widgets.Canvas("ConsentDialog");
        var root = canvas.GameObject;
        var window = root.AddComponent<ConsentDialogWindow>();
        window._answer = answer;
        Widgets.Blocker(root, "Blocker", new Color(0, 0, 0, 0.55f));
        var card = Widgets.Image(root, "Card", Color.White, ImageShape.RoundedRectangle, 32);
        card.RectTransform.PinAt(0.5f, 0.5f).Sized(900, 560);
        var text = Widgets.Label(card.GameObject, "Question", question, 38, Alignment.MiddleCenter, Widgets.Dark, literal: true);
        text.WordWrap = true;
        text.RectTransform.TopBand(40, 300, 48, 48);
        window.Deny = Choice(card.GameObject, "Deny", denyText, new Vector2(0, 0), new Vector2(0.5f, 0));
        window.Allow = Choice(card.GameObject, "Allow", allowText, new Vector2(0.5f, 0), new Vector2(1, 0));
        window.Deny.OnClick.AddListener(() => window.Answer(false));
        window.Allow.OnClick.AddListener(() => window.Answer(true));
        Current = window;
        return window;
    }

    private static Button Choice(GameObject parent, string name, string caption, Vector2 min, Vector2 max)
    {
        // The colours depend on the object name, not the caption, so renaming the "Allow" object
        // would lose its accent style.
        var button = Widgets.Button(parent, name, caption, name == "Allow" ? Widgets.Accent : Widgets.Light, name == "Allow" ? Color.White : Widgets.Dark, 36);
        if (button.GetComponentInChildren<Label>() is { } label) label.RichText = false;
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = new Vector2(0.5f, 0);
        // The anchors span half the card, so the width is 900 / 2 - 48 = 402 units, leaving 24 on
        // each side.
        rect.SizeDelta = new Vector2(-48, 110);
        rect.AnchoredPosition = new Vector2(0, 40);
        return button;
    }

    public void Answer(bool allowed)
    {
        if (_answered) return;
        // Set before the callback runs, so a nested or repeated call returns above.
        _answered = true;
        // A later Show may have replaced Current, so only this window's own entry is cleared.
        // Clearing it before the callback lets that callback open another dialog and keep it as
        // Current.
        if (Current == this) Current = null;
        EngineObject.Destroy(GameObject);
        _answer?.Invoke(allowed);
    }

    protected override void Update()
    {
        if (!_answered && Input.BackKeyDown) Answer(false);
    }

    protected override void OnDestroy()
    {
        // Destruction without an answer does not invoke the callback, and a later Answer does
        // nothing.
        _answered = true;
        if (Current == this) Current = null;
    }
}
