using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A button with an id: each click raises <see cref="onClick"/> with <see cref="Id"/> (a list of team buttons tells
/// them apart that way). Screens that need no id listen to <see cref="Button"/>'s click directly. Switching
/// <see cref="Interactable"/> goes through the canvas group, so the whole button greys out together. Main thread only.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>The click event; its argument is the button's id.</summary>
    public sealed class ButtonEvent
    {
        private readonly UiEvent<string> _event = new();

        public int ListenerCount => _event.ListenerCount;

        public void AddListener(Action<string> listener) => _event.AddListener(listener);

        public void RemoveListener(Action<string> listener) => _event.RemoveListener(listener);

        public void RemoveAllListeners() => _event.RemoveAllListeners();

        public void Invoke(string id) => _event.Invoke(id);
    }

    public CanvasGroup? canvasGroup;
    public Button? button;
    public Image? image;
    public Label? text;
    public ButtonEvent? onClick = new();

    private bool _interactable = true;

    public string Id { get; set; } = "";

    public Button Button => button ?? throw new InvalidOperationException("The button '" + Name + "' has no engine button.");

    public Image Image => image ?? throw new InvalidOperationException("The button '" + Name + "' has no image.");

    public Label Text => text ?? throw new InvalidOperationException("The button '" + Name + "' has no label.");

    /// <summary>Sets the canvas group's flag; the engine button's own flag is left as it is.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (canvasGroup != null) canvasGroup.Interactable = value;
        }
    }

    protected override void OnEnable() => button?.OnClick.AddListener(HandleClick);

    protected override void OnDisable() => button?.OnClick.RemoveListener(HandleClick);

    private void HandleClick() => onClick?.Invoke(Id);

    /// <summary>
    /// The standard button: a rounded image with a canvas group and a centred label "Text". <paramref name="literal"/>
    /// shows the caption exactly as given (for names that users or the server chose).
    /// </summary>
    public static UIButton Create(GameObject parent, string name, string caption, string id = "", bool literal = false,
        Color? background = null, Color? textColor = null, float fontSize = 40)
    {
        var go = new GameObject(name, parent, active: false);
        var rect = go.GetOrAddRectTransform();
        rect.SizeDelta = new Vector2(420, 110);
        var shape = go.AddComponent<Image>();
        shape.Color = background ?? Widgets.Accent;
        shape.Shape = ImageShape.RoundedRectangle;
        shape.CornerRadius = 28;
        var group = go.AddComponent<CanvasGroup>();
        var engineButton = go.AddComponent<Button>();
        engineButton.TargetGraphic = shape;
        var label = Widgets.Label(go, "Text", caption, fontSize, Alignment.MiddleCenter, textColor ?? Color.White, literal);
        label.RectTransform.Stretch(16, 16, 8, 8);
        var widget = go.AddComponent<UIButton>();
        widget.canvasGroup = group;
        widget.button = engineButton;
        widget.image = shape;
        widget.text = label;
        widget.Id = id;
        go.SetActive(true);
        return widget;
    }
}
