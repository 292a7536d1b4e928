using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A text input with an inline error: <see cref="SetError"/> shows the message under the field and a red border,
/// selecting the field or <see cref="Reset"/> hides both. Error texts include server messages, so they are shown
/// literally. Forms read <see cref="Text"/> (trimmed) and subscribe to <see cref="InputField"/>'s events. Main thread only.
/// </summary>
public sealed class UIInputField : Component
{
    public const string NeutralBorderColor = "#E3E0E0FF";
    public const string ErrorBorderColor = "#FF0F00FF";

    public InputField? inputField;
    public Label? errorLabel;
    public Image? borderImage;

    /// <summary>The input's text without leading and trailing white space.</summary>
    public string Text => (inputField?.Text ?? "").Trim();

    public InputField InputField => inputField ?? throw new InvalidOperationException("The field '" + Name + "' has no input.");

    /// <summary>Shows <paramref name="error"/> under the field with the error border; an empty message changes nothing.</summary>
    public void SetError(string? error)
    {
        if (string.IsNullOrEmpty(error)) return;
        if (errorLabel != null)
        {
            errorLabel.SetActive(true);
            errorLabel.RichText = false;
            errorLabel.Text = error;
        }
        if (borderImage != null)
        {
            borderImage.SetHtmlStringColor(ErrorBorderColor);
            borderImage.GameObject.SetActive(true);
        }
    }

    /// <summary>Hides the error and empties the input without raising its change event.</summary>
    public void Reset()
    {
        errorLabel?.SetActive(false);
        inputField?.SetTextWithoutNotify("");
        ClearError();
    }

    protected override void OnEnable() => inputField?.OnSelect.AddListener(OnSelected);

    protected override void OnDisable() => inputField?.OnSelect.RemoveListener(OnSelected);

    // Selecting the field to correct it hides the error; the text stays.
    private void OnSelected(string _)
    {
        errorLabel?.SetActive(false);
        ClearError();
    }

    private void ClearError()
    {
        if (errorLabel != null) errorLabel.Text = "";
        if (borderImage != null)
        {
            borderImage.SetHtmlStringColor(NeutralBorderColor);
            borderImage.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The standard field: an input "Input" (700 x 100) with an outline "Border" over it and an error label "Error"
    /// below, both hidden until an error is set. The error reads in <paramref name="errorColor"/>, by default a light red
    /// for the stage's dark background; a field on a white card passes a dark red.
    /// </summary>
    /// <summary>The size of the error line under a field.</summary>
    public const float ErrorTextSize = 34;

    /// <summary>The least size a long error shrinks to so that it shows whole on one line.</summary>
    public const float ErrorMinTextSize = 24;

    /// <summary>The error line's colour on the stage: a light red that reads on the dark violet.</summary>
    public static readonly Color ErrorOnStageColor = Color.FromBytes(0xFF, 0x8A, 0x80);

    public static UIInputField Create(GameObject parent, string name, string placeholder = "",
        InputContentType contentType = InputContentType.Standard, float fontSize = 36, Color? errorColor = null)
    {
        var go = new GameObject(name, parent, active: false);
        go.GetOrAddRectTransform().SizeDelta = new Vector2(700, 150);
        var input = Widgets.InputField(go, "Input", placeholder, contentType, fontSize);
        input.Rect().TopBand(0, 100);
        var border = Widgets.Image(input.GameObject, "Border", Color.White, ImageShape.RoundedRectangle, 20);
        border.RectTransform.Stretch();
        border.OutlineWidth = 3;
        border.RaycastTarget = false;
        border.SetHtmlStringColor(NeutralBorderColor);
        border.GameObject.SetActive(false);
        var error = Widgets.Label(go, "Error", "", ErrorTextSize, Alignment.UpperLeft, errorColor ?? ErrorOnStageColor, literal: true);
        error.FontStyle = FontStyles.Bold;
        error.WordWrap = false;
        error.Overflow = TextOverflow.Ellipsis;
        error.RectTransform.TopBand(104, 46, 24, 24);
        // An error says what to mend, so it shows whole: a long one takes a smaller size.
        TextFit.To(error, ErrorMinTextSize);
        error.GameObject.MarkLayout(LayoutIntents.ShowsWhole);
        error.GameObject.SetActive(false);
        var widget = go.AddComponent<UIInputField>();
        widget.inputField = input;
        widget.errorLabel = error;
        widget.borderImage = border;
        go.SetActive(true);
        return widget;
    }
}
