/*
 * Shows the account picker and turns one player action into one ChooserAnswer. AskAsync posts the
 * building to the main thread, while Show builds at once; both hand Build a completion source and
 * return its task to the caller. Build lays out the card and wires the buttons and the back key to
 * its local Close, which completes the source, clears Current and destroys the canvas. Adding an
 * account runs through the caller's add function, and its outcome comes back through _post before
 * any widget is touched.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>
/// The account chooser on screen: a modal card on its own canvas above everything, blocking touches beneath it.
/// It lists the test identities (name and e-mail, shown literally), offers "Use another account" (a display name
/// and an e-mail, checked here and on the back end) and "Cancel"; Escape cancels. Nothing in it is animated, so it
/// works while scaled time stands still. Built and answered on the main thread.
/// </summary>
public sealed class AccountChooserWindow : IAccountChooserWindow
{
    public const string Hint = "Choose an account to continue, or add another one.";
    public const string UseAnother = "Use another account";
    public const string CancelText = "Cancel";
    public const string AddText = "Add account";
    public const string NameHint = "Display name";
    public const string EmailHint = "E-mail address";
    /// <summary>
    /// The 64 is written out here while the check uses IdentityPaths.MaxNameLength, so the two must
    /// stay equal.
    /// </summary>
    public const string BadName = "Enter a name of 1 to 64 characters.";
    public const string BadEmail = "Enter a valid e-mail address.";

    private readonly Action<Action> _post;

    /// <summary>
    /// A supplied poster has to run its actions on the main thread, because Build and the outcome
    /// of add touch widgets inside them.
    /// </summary>
    public AccountChooserWindow(Action<Action>? postToMainThread = null) => _post = postToMainThread ?? MainThread.Post;

    /// <summary>The chooser's canvas while it shows (for tests and the smoke scene); null otherwise.</summary>
    public Canvas? Current { get; private set; }

    public Task<ChooserAnswer> AskAsync(string heading, IReadOnlyList<IdentityAccountRecord> accounts, Func<string, string, Task<IdentityAccountRecord>> add)
    {
        // Continuations run asynchronously so that the awaiting code does not run inside
        // TrySetResult, before Close has cleared Current and destroyed the canvas.
        var answer = new TaskCompletionSource<ChooserAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        _post(() => Build(heading, accounts, add, answer));
        return answer.Task;
    }

    /// <summary>Builds the window now, on the main thread.</summary>
    public Task<ChooserAnswer> Show(string heading, IReadOnlyList<IdentityAccountRecord> accounts, Func<string, string, Task<IdentityAccountRecord>> add)
    {
        var answer = new TaskCompletionSource<ChooserAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        Build(heading, accounts, add, answer);
        return answer.Task;
    }

    private void Build(string heading, IReadOnlyList<IdentityAccountRecord> accounts, Func<string, string, Task<IdentityAccountRecord>> add,
        TaskCompletionSource<ChooserAnswer> answer)
    {
        var canvas = Widgets.Canvas("AccountChooser");
        Current = canvas;
        var root = canvas.GameObject;
        Widgets.Blocker(root, "Blocker", new Color(0, 0, 0, 0.55f));
        var card = Widgets.Image(root, "Card", Color.White, ImageShape.RoundedRectangle, 32);
        card.RectTransform.Stretch(48, 48, 160, 160);
        var body = card.GameObject;

        // The first answer wins. If the player cancels while an add is pending, the later success
        // finds the source completed and returns here, so the canvas is not destroyed twice.
        void Close(ChooserAnswer result)
        {
            if (!answer.TrySetResult(result)) return;
            Current = null;
            EngineObject.Destroy(root);
        }

        root.AddComponent<BackKeyCancel>().OnBack = () => Close(ChooserAnswer.Cancel);

        // Running top offset within the card: heading at 40, hint at 120, first row at 190. Each
        // row takes 136, its height of 120 plus a gap of 16.
        float y = 40;
        Widgets.Label(body, "Heading", heading, 48, Alignment.MiddleCenter, Widgets.Dark, literal: true).RectTransform.TopBand(y, 70, 32, 32);
        y += 80;
        Widgets.Label(body, "Hint", Hint, 30, Alignment.MiddleCenter, Widgets.Muted, literal: true).RectTransform.TopBand(y, 50, 32, 32);
        y += 70;
        // Shows at most the first six accounts; with six, the next button starts at 190 + 6 * 136
        // = 1006, with none at 190.
        for (int i = 0; i < accounts.Count && i < 6; i++)
        {
            // Declared inside the loop so that each click handler captures its own account.
            var account = accounts[i];
            var row = LiteralButton(body, "Account" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), account.Name + "\n" + account.Email,
                Widgets.Light, Widgets.Dark, 32);
            row.GetComponent<RectTransform>()!.TopBand(y, 120, 32, 32);
            row.OnClick.AddListener(() => Close(ChooserAnswer.Picked(account.Subject)));
            y += 136;
        }

        var another = LiteralButton(body, "UseAnother", UseAnother, Widgets.Accent, Color.White, 36);
        another.GetComponent<RectTransform>()!.TopBand(y, 100, 32, 32);
        // Shares its top offset with the "Use another account" button and starts inactive; the
        // click below swaps the two, so they are not shown together.
        var form = Widgets.Node(body, "AnotherForm", active: false);
        form.TopBand(y, 380, 32, 32);
        var name = Widgets.InputField(form.GameObject, "Name", NameHint);
        name.CharacterLimit = IdentityPaths.MaxNameLength;
        name.GetComponent<RectTransform>()!.TopBand(0, 90);
        var email = Widgets.InputField(form.GameObject, "Email", EmailHint, InputContentType.Email);
        email.CharacterLimit = 254;
        email.GetComponent<RectTransform>()!.TopBand(104, 90);
        var error = Widgets.Label(form.GameObject, "Error", "", 28, Alignment.MiddleCenter, Color.FromBytes(0xC0, 0x20, 0x20), literal: true);
        error.RectTransform.TopBand(204, 44);
        var addButton = LiteralButton(form.GameObject, "Add", AddText, Widgets.Accent, Color.White, 36);
        addButton.GetComponent<RectTransform>()!.TopBand(260, 100);
        another.OnClick.AddListener(() =>
        {
            another.GameObject.SetActive(false);
            form.GameObject.SetActive(true);
        });
        addButton.OnClick.AddListener(() =>
        {
            string typedName = name.Text.Trim();
            string typedEmail = email.Text.Trim();
            // Tested after trimming, so a name of spaces alone counts as empty. A failed check
            // leaves the form open for another try.
            if (typedName.Length is 0 or > IdentityPaths.MaxNameLength || typedName.Any(char.IsControl))
            {
                error.Text = BadName;
                return;
            }
            // Only a rough check: "a@b" passes, "a b@c" does not. A refusal by the back end
            // appears in the same error label.
            if (typedEmail.Length == 0 || typedEmail.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)) || !typedEmail.Contains('@', StringComparison.Ordinal))
            {
                error.Text = BadEmail;
                return;
            }
            // Runs whether add succeeded, failed or was cancelled, and reads Result only after
            // success, so it neither blocks nor throws.
            add(typedName, typedEmail).ContinueWith(task => _post(() =>
            {
                if (task.IsCompletedSuccessfully) Close(ChooserAnswer.Picked(task.Result.Subject));
                else error.Text = task.Exception?.GetBaseException() is IdentityRefusedException refused ? refused.Message : "The account could not be added.";
            }), TaskScheduler.Default);
        });

        var cancel = LiteralButton(body, "Cancel", CancelText, Widgets.Light, Widgets.Dark, 36);
        // Anchored to the card's bottom edge, independent of y: 32 above it, 100 high, and 64
        // narrower than the card, which leaves 32 on each side.
        var cancelRect = cancel.GetComponent<RectTransform>()!;
        cancelRect.AnchorMin = new Vector2(0, 0);
        cancelRect.AnchorMax = new Vector2(1, 0);
        cancelRect.Pivot = new Vector2(0.5f, 0);
        cancelRect.SizeDelta = new Vector2(-64, 100);
        cancelRect.AnchoredPosition = new Vector2(0, 32);
        cancel.OnClick.AddListener(() => Close(ChooserAnswer.Cancel));
    }

    private static Button LiteralButton(GameObject parent, string name, string text, Color background, Color textColor, float fontSize)
    {
        var button = Widgets.Button(parent, name, text, background, textColor, fontSize);
        // With rich text off, markup characters in an account's name or e-mail are displayed as
        // typed instead of being interpreted.
        if (button.GetComponentInChildren<Label>() is { } label) label.RichText = false;
        return button;
    }

    /// <summary>Escape (the back key) cancels the chooser.</summary>
    private sealed class BackKeyCancel : Component
    {
        public Action? OnBack { get; set; }

        protected override void Update()
        {
            if (Input.BackKeyDown) OnBack?.Invoke();
        }
    }
}
