using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The desktop's picture chooser: a modal card on its own canvas above everything, blocking touches beneath it. It
/// lists the given picture files by name (shown literally); tapping one picks it, and so does a file dropped on the
/// window. With no files it names the folder and says a picture can be dropped. "Cancel" and the back key cancel.
/// Exactly one of the two answers runs, once. Built and answered on the main thread.
/// </summary>
public sealed class PictureChooserWindow : Component
{
    public const string Heading = "Choose a picture";
    public const string CancelText = "Cancel";
    public const string EmptyPrefix = "No pictures in ";
    public const string EmptySuffix = ". Drop a picture on the window to use it.";
    public const int MaxListed = 200;

    private Action<string>? _onPick;
    private Action? _onCancel;
    private bool _answered;

    /// <summary>The chooser showing now, if any (tests and the smoke scene read it).</summary>
    public static PictureChooserWindow? Current { get; private set; }

    /// <summary>The listed files' buttons, in order.</summary>
    public IReadOnlyList<Button> FileButtons => _fileButtons;

    public Button? Cancel { get; private set; }

    private readonly List<Button> _fileButtons = new();

    public static PictureChooserWindow Show(string folder, IReadOnlyList<string> files, Action<string> onPick, Action onCancel)
    {
        var canvas = Widgets.Canvas("PictureChooser");
        var root = canvas.GameObject;
        var window = root.AddComponent<PictureChooserWindow>();
        window._onPick = onPick;
        window._onCancel = onCancel;
        Widgets.Blocker(root, "Blocker", new Color(0, 0, 0, 0.55f));
        var card = Widgets.Image(root, "Card", Color.White, ImageShape.RoundedRectangle, 32);
        card.RectTransform.Stretch(48, 48, 160, 160);
        var body = card.GameObject;
        Widgets.Label(body, "Heading", Heading, 48, Alignment.MiddleCenter, Widgets.Dark, literal: true).RectTransform.TopBand(40, 70, 32, 32);
        if (files.Count == 0)
        {
            var empty = Widgets.Label(body, "Empty", EmptyPrefix + folder + EmptySuffix, 32,
                Alignment.MiddleCenter, Widgets.Muted, literal: true);
            empty.WordWrap = true;
            empty.RectTransform.TopBand(140, 300, 40, 40);
        }
        else
        {
            var scroll = Widgets.ScrollView(body, "Files", spacing: 12);
            scroll.GameObject.GetOrAddRectTransform().Stretch(32, 32, 130, 160);
            for (int i = 0; i < files.Count && i < MaxListed; i++)
            {
                string path = files[i];
                var row = Widgets.Button(scroll.Content!.GameObject, "File" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    System.IO.Path.GetFileName(path), Widgets.Light, Widgets.Dark, 32);
                if (row.GetComponentInChildren<Label>() is { } label) label.RichText = false;
                row.GetComponent<RectTransform>()!.PreferSize(100);
                row.OnClick.AddListener(() => window.Answer(path));
                window._fileButtons.Add(row);
            }
        }
        var cancel = Widgets.Button(body, "Cancel", CancelText, Widgets.Light, Widgets.Dark, 36);
        if (cancel.GetComponentInChildren<Label>() is { } cancelLabel) cancelLabel.RichText = false;
        var cancelRect = cancel.GetComponent<RectTransform>()!;
        cancelRect.AnchorMin = new Vector2(0, 0);
        cancelRect.AnchorMax = new Vector2(1, 0);
        cancelRect.Pivot = new Vector2(0.5f, 0);
        cancelRect.SizeDelta = new Vector2(-64, 100);
        cancelRect.AnchoredPosition = new Vector2(0, 32);
        cancel.OnClick.AddListener(() => window.Answer(null));
        window.Cancel = cancel;
        Current = window;
        Input.DropTakers++;
        return window;
    }

    /// <summary>Picks <paramref name="path"/> (null cancels) and closes the chooser; a second answer does nothing.</summary>
    public void Answer(string? path)
    {
        if (_answered) return;
        _answered = true;
        Input.DropTakers = Math.Max(0, Input.DropTakers - 1);
        if (Current == this) Current = null;
        EngineObject.Destroy(GameObject);
        if (path == null) _onCancel?.Invoke();
        else _onPick?.Invoke(path);
    }

    protected override void Update()
    {
        if (_answered) return;
        if (Input.DroppedFiles.Count > 0) Answer(Input.DroppedFiles[0]);
        else if (Input.BackKeyDown) Answer(null);
    }

    protected override void OnDestroy()
    {
        if (_answered) return;
        _answered = true;
        Input.DropTakers = Math.Max(0, Input.DropTakers - 1);
        if (Current == this) Current = null;
    }
}
