using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A button that is on or off: a free toggle (<see cref="isSingleToggle"/>) flips on each click; a member of a
/// <see cref="ButtonsToggleController"/> group only switches on, and a click on it while on does nothing (no sound
/// either). On shows <see cref="image"/> and a white label; off hides it and colours the label <see cref="blackColor"/>.
/// A click raises <see cref="onToggle"/> before the state changes, then <see cref="onToggled"/>, then plays the button
/// sound. Main thread only.
/// </summary>
public sealed class ButtonToggleController : Component
{
    /// <summary>The label's colour while off: RGBA 142, 142, 146, 255.</summary>
    public static readonly Color OffLabelColor = Color.FromBytes(142, 142, 146);

    public Label? buttonText;
    public Image? image;
    public bool isSingleToggle;
    public Action<ButtonToggleController>? onToggle;
    public Action? onToggled;
    public Action? onEnabled;
    public Color blackColor = OffLabelColor;

    private Button? _button;
    private Button? _subscribed;
    private bool _isToggled;
    private bool _isEnabled = true;

    /// <summary>The engine button; the one on the same object unless set.</summary>
    public Button? button
    {
        get => _button;
        set
        {
            _button = value;
            Subscribe(value);
        }
    }

    public bool isToggled
    {
        get => _isToggled;
        set
        {
            // A group member ignores an unchanged value; a free toggle applies it again.
            if (!isSingleToggle && value == _isToggled) return;
            _isToggled = value;
            if (image != null) image.Enabled = value;
            if (buttonText != null) buttonText.Color = value ? Color.White : blackColor;
        }
    }

    /// <summary>Stored and announced through <see cref="onEnabled"/>; nothing else reads it.</summary>
    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            onEnabled?.Invoke();
        }
    }

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        Subscribe(_button);
    }

    protected override void OnDestroy() => Subscribe(null);

    private void Subscribe(Button? target)
    {
        if (ReferenceEquals(_subscribed, target)) return;
        _subscribed?.OnClick.RemoveListener(OnClick);
        _subscribed = target;
        _subscribed?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (!isSingleToggle && _isToggled) return;
        onToggle?.Invoke(this);
        if (isSingleToggle) isToggled = !_isToggled;
        else if (!_isToggled) isToggled = true;
        onToggled?.Invoke();
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
    }

    /// <summary>
    /// The standard toggle: a dark rounded button with a primary-coloured "On" layer shown while on and a label "Text".
    /// It starts off. <paramref name="literal"/> shows the caption exactly as given (names that users or the server chose).
    /// </summary>
    public static ButtonToggleController Create(GameObject parent, string name, string caption, bool isSingleToggle = false,
        bool literal = false, float fontSize = 34)
    {
        var go = new GameObject(name, parent, active: false);
        go.GetOrAddRectTransform().SizeDelta = new Vector2(300, 90);
        var background = go.AddComponent<Image>();
        // Dark, so the off label's grey reads on it.
        background.Color = ShellTheme.Ink;
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 24;
        var engineButton = go.AddComponent<Button>();
        engineButton.TargetGraphic = background;
        var on = Widgets.Image(go, "On", ShellTheme.Primary, ImageShape.RoundedRectangle, 24);
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        on.Enabled = false;
        var label = Widgets.Label(go, "Text", caption, fontSize, Alignment.MiddleCenter, OffLabelColor, literal);
        label.RectTransform.Stretch(12, 12, 6, 6);
        var toggle = go.AddComponent<ButtonToggleController>();
        toggle.isSingleToggle = isSingleToggle;
        toggle.image = on;
        toggle.buttonText = label;
        go.SetActive(true);
        return toggle;
    }
}
