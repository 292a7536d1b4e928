using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Builds ready-made widget trees in code. Every call makes a child object of <paramref name="parent"/> with a
/// <see cref="RectTransform"/> (centred, 100 x 100 unless the widget has another natural size) and returns the main
/// component; place it with the <see cref="RectTransformExtensions"/>. Child objects have fixed names ("Text", "Label",
/// "Placeholder", "Viewport", "Content", "Fill", "Handle", "Checkmark") so tests and screens can find them by path.
/// </summary>
public static class Widgets
{
    public static readonly Color Dark = Color.FromBytes(0x22, 0x22, 0x2A);
    public static readonly Color Light = Color.FromBytes(0xF4, 0xF4, 0xF7);
    public static readonly Color Accent = Color.FromBytes(0x6C, 0x3C, 0xE0);
    /// <summary>The edge of input boxes.</summary>
    public static readonly Color OutlineGrey = Color.FromBytes(0xC4, 0xC2, 0xCC);

    /// <summary>Secondary text and hints: reads at 4.5:1 or better on white and the light surfaces.</summary>
    public static readonly Color Muted = Color.FromBytes(0x6B, 0x6B, 0x70);

    /// <summary>A root canvas scaled from the portrait reference resolution, receiving pointer events.</summary>
    public static Canvas Canvas(string name = "Canvas", Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.GetOrAddRectTransform();
        var scaler = go.AddComponent<CanvasScaler>();
        if (referenceResolution is { } r) scaler.ReferenceResolution = r;
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty object filling its parent.</summary>
    public static RectTransform Panel(GameObject parent, string name)
    {
        var rt = Node(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>An empty object.</summary>
    public static RectTransform Node(GameObject parent, string name, bool active = true) =>
        new GameObject(name, parent, active).GetOrAddRectTransform();

    public static Image Image(GameObject parent, string name, Color color, ImageShape shape = ImageShape.Rectangle, float cornerRadius = 16)
    {
        var rt = Node(parent, name);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A transparent full-parent raycast target that swallows every touch behind it (blocking layers, overlays).</summary>
    public static Image Blocker(GameObject parent, string name = "Blocker", Color? tint = null)
    {
        var image = Image(parent, name, tint ?? Color.Clear);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>A label; <paramref name="literal"/> shows the text exactly as given (for text users wrote).</summary>
    public static Label Label(GameObject parent, string name, string text, float fontSize = 36, Alignment alignment = Alignment.MiddleCenter,
        Color? color = null, bool literal = false)
    {
        var rt = Node(parent, name);
        rt.SizeDelta = new Vector2(400, fontSize * 1.5f);
        var label = rt.GameObject.AddComponent<Label>();
        label.RichText = !literal;
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Dark;
        return label;
    }

    /// <summary>A rounded button with a centred label child "Text".</summary>
    public static Button Button(GameObject parent, string name, string text, Color? background = null, Color? textColor = null, float fontSize = 40)
    {
        var image = Image(parent, name, background ?? Accent, ImageShape.RoundedRectangle, 28);
        image.RectTransform.SizeDelta = new Vector2(420, 110);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.GameObject, "Text", text, fontSize, Alignment.MiddleCenter, textColor ?? Color.White);
        label.RectTransform.Stretch(16, 16, 8, 8);
        return button;
    }

    /// <summary>A check box ("Background" with "Checkmark") and a label "Label" to its right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string text, bool isOn = false, ToggleGroup? group = null, float fontSize = 36)
    {
        var rt = Node(parent, name);
        rt.SizeDelta = new Vector2(420, 72);
        // The whole row, label included, takes the tap.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        var box = Image(rt.GameObject, "Background", Light, ImageShape.RoundedRectangle, 12);
        box.RectTransform.PinAt(0, 0.5f).Sized(64, 64);
        var check = Image(box.GameObject, "Checkmark", Accent, ImageShape.RoundedRectangle, 8);
        check.RectTransform.Stretch(12, 12, 12, 12);
        var label = Label(rt.GameObject, "Label", text, fontSize, Alignment.MiddleLeft);
        label.RectTransform.Stretch(84, 0, 0, 0);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a rounded track "Background", a "Fill Area/Fill" bar and a round "Handle Slide Area/Handle".</summary>
    public static Slider Slider(GameObject parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var rt = Node(parent, name);
        rt.SizeDelta = new Vector2(600, 60);
        var track = Image(rt.GameObject, "Background", Light, ImageShape.RoundedRectangle, 12);
        track.RectTransform.Stretch(0, 0, 18, 18);
        var fillArea = Node(rt.GameObject, "Fill Area").Stretch(0, 0, 18, 18);
        var fill = Image(fillArea.GameObject, "Fill", Accent, ImageShape.RoundedRectangle, 12);
        fill.RectTransform.Stretch();
        var slideArea = Node(rt.GameObject, "Handle Slide Area").Stretch(30, 30, 0, 0);
        var handle = Image(slideArea.GameObject, "Handle", Color.White, ImageShape.Circle);
        handle.RectTransform.SizeDelta = new Vector2(60, 0);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A rounded input box with a clipped "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField InputField(GameObject parent, string name, string placeholder = "", InputContentType contentType = InputContentType.Standard,
        float fontSize = 36)
    {
        var background = Image(parent, name, Color.White, ImageShape.RoundedRectangle, 20);
        background.RectTransform.SizeDelta = new Vector2(700, 100);
        // The outline keeps the box visible on a surface of the box's own colour.
        var outline = Image(background.GameObject, "Outline", OutlineGrey, ImageShape.RoundedRectangle, 20);
        outline.OutlineWidth = 2;
        outline.RaycastTarget = false;
        outline.RectTransform.Stretch();
        var area = Node(background.GameObject, "Text Area").Stretch(24, 24, 10, 10);
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area.GameObject, "Placeholder", placeholder, fontSize, Alignment.MiddleLeft, Muted);
        hint.FontStyle = FontStyles.Italic;
        hint.WordWrap = false;
        hint.RectTransform.Stretch();
        var text = Label(area.GameObject, "Text", "", fontSize, Alignment.MiddleLeft, Dark, literal: true);
        text.RectTransform.Stretch();
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        return field;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping, stretched) holding "Content", which is anchored to the top, stretched across,
    /// stacks its children with a vertical layout group and grows with them (for a vertical view).
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, string name, bool vertical = true, bool horizontal = false, float spacing = 16)
    {
        var rt = Node(parent, name);
        rt.SizeDelta = new Vector2(800, 800);
        var viewport = Node(rt.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        // A clear target so that drags between items still reach the scroll view.
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Node(viewport.GameObject, "Content");
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        if (vertical && !horizontal)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
            group.Spacing = spacing;
            group.ChildForceExpandHeight = false;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = Vector2.Zero;
            var group = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = spacing;
            group.ChildForceExpandWidth = false;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = horizontal;
        return scroll;
    }
}
