/*
 * Shows one quiz answer and reports taps on it to the callback given with its data. SetData binds
 * the option; the other public methods then switch its look, each setting text colour, background,
 * gradient and bars together so that little of the previous look remains. Two tweens animate the
 * share bars, and their handles are kept so a change of look can stop them. Once Disable,
 * DisableButton or a verdict has blocked the button, only Reset makes it tappable again. Absent
 * labels and images are skipped.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>One answer option: its text, its looks (normal, selected, disabled, correct, wrong) and its share bars. Main thread only.</summary>
public sealed class OptionView : Component
{
    public const float ShareSeconds = 1.5f;
    public const float TeamShareSeconds = 1f;

    public Label? optionText;
    public Label? countText;
    public Image? optionBg;
    public Image? optionSlider;
    public Image? optionTeamSlider;
    public Image? optionGradient;
    public Button? optionButton;

    public Color OptionNormal = Color.FromBytes(69, 69, 69);
    public Color OptionDisable = Color.FromBytes(69, 69, 69);
    public Color OptionCorrect = Color.FromBytes(8, 206, 92);
    public Color OptionWrong = Color.FromBytes(219, 31, 31);
    public Color OptionSlider = Color.FromBytes(255, 79, 0, 51);
    public Color OptionTextNormal = Color.FromBytes(255, 255, 255);
    public Color OptionTextSelected = Color.FromBytes(255, 255, 255);
    public Color OptionTextDisabled = Color.FromBytes(142, 142, 142);

    /// <summary>
    /// The raw text, unescaped, kept so that Disable can build the struck-out version from it.
    /// </summary>
    private string _optionStr = "";
    private Action<int, OptionView>? _callback;
    private Tween? _share;
    private Tween? _teamShare;

    public int Index { get; private set; }

    /// <summary>
    /// With reset false, only index, text and callback change; colours, bars and the button's state
    /// carry over from before.
    /// </summary>
    public void SetData(int index, string text, Action<int, OptionView>? callback, bool reset)
    {
        // Must come before SetText below, because Reset blanks the label.
        if (reset) Reset();
        Index = index;
        _optionStr = text ?? "";
        _callback = callback;
        SetText(Escape(_optionStr));
    }

    public void Reset()
    {
        SetText("");
        SetTextColor(OptionTextNormal);
        SetBackground(OptionNormal);
        HideShare(1);
        HideTeamStats();
        ShowCount(false);
        SetGradient(false);
        SetInteractable(true);
    }

    /// <summary>
    /// Leaves the team bar and the button's state alone, so a disabled option stays untappable
    /// whichever way this is called.
    /// </summary>
    public void SelectOption(bool selected)
    {
        if (selected)
        {
            SetTextColor(OptionTextSelected);
            SetBackground(Color.White);
            SetGradient(true);
        }
        else
        {
            SetGradient(false);
            SetBackground(OptionNormal);
            SetTextColor(OptionTextNormal);
        }
        ShowCount(false);
        // Passing the present fill freezes the bar where its tween had got to, while Reset puts it
        // back to full.
        HideShare(optionSlider?.FillAmount ?? 1);
    }

    public void Disable(bool takeTwo)
    {
        SetTextColor(OptionTextDisabled);
        SetBackground(OptionDisable);
        ShowCount(false);
        HideShare(optionSlider?.FillAmount ?? 1);
        HideTeamStats();
        SetInteractable(false);
        // The strike tags go around the escaped text, so they are parsed while any tag inside the
        // answer is not. The label stays struck out until SetData or Reset writes it again.
        if (takeTwo) SetText("<s>" + Escape(_optionStr) + "</s>");
    }

    public void DisableButton() => SetInteractable(false);

    public void Correct() => Verdict(OptionCorrect);

    public void Incorrect() => Verdict(OptionWrong);

    private void Verdict(Color background)
    {
        SetTextColor(OptionTextNormal);
        SetBackground(background);
        SetGradient(false);
        ShowCount(false);
        HideShare(optionSlider?.FillAmount ?? 1);
        HideTeamStats();
        SetInteractable(false);
    }

    /// <summary>
    /// The bar starts full and shrinks to the option's share: 3 of 4 answers takes it from 1 to
    /// 0.75 in ShareSeconds.
    /// </summary>
    public void SetCount(int count, int total, bool useOptionColor)
    {
        // Clears the selected look and stops any earlier share tween. It also hides the count and
        // bar, so both have to be shown again after it.
        SelectOption(false);
        if (countText != null)
        {
            countText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            countText.GameObject.SetActive(true);
        }
        if (optionSlider == null) return;
        var bar = optionSlider;
        bar.GameObject.SetActive(true);
        bar.FillAmount = 1;
        bar.Color = useOptionColor ? OptionCorrect : OptionSlider;
        _share?.Kill();
        _share = Tweens.To(() => bar.FillAmount, f => bar.FillAmount = f, Share(count, total), ShareSeconds);
    }

    /// <summary>
    /// Unlike SetCount, this starts from the bar's present fill: it grows from 0 after
    /// HideTeamStats, and a repeated call moves on from the value already shown.
    /// </summary>
    public void SetTeamCount(int count, int total)
    {
        if (optionTeamSlider == null) return;
        var bar = optionTeamSlider;
        bar.GameObject.SetActive(true);
        // Two running tweens would both write the same fill, so the old one ends first.
        _teamShare?.Kill();
        _teamShare = Tweens.To(() => bar.FillAmount, f => bar.FillAmount = f, Share(count, total), TeamShareSeconds);
    }

    public void HideTeamStats()
    {
        _teamShare?.Kill();
        _teamShare = null;
        if (optionTeamSlider == null) return;
        optionTeamSlider.FillAmount = 0;
        optionTeamSlider.GameObject.SetActive(false);
    }

    /// <summary>
    /// The zero checks avoid dividing by zero before anyone has answered. The cast keeps the
    /// fraction: 3 of 4 gives 0.75, where integer division would give 0.
    /// </summary>
    private static float Share(int count, int total) => count == 0 || total == 0 ? 0f : count / (float)total;

    /// <summary>
    /// A server text made safe to put into our markup: every "&lt;" is shown literally (a lone "&gt;" already is),
    /// so no tag of the text is ever parsed.
    /// </summary>
    public static string Escape(string text) => text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    /// <summary>
    /// Paired with OnDisable, so re-enabling the object does not add a second listener and report
    /// one tap twice.
    /// </summary>
    protected override void OnEnable() => optionButton?.OnClick.AddListener(OnTap);

    protected override void OnDisable() => optionButton?.OnClick.RemoveListener(OnTap);

    private void OnTap()
    {
        // Without a callback the tap is silent too, as the sound comes after this check.
        if (_callback == null) return;
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        _callback(Index, this);
    }

    private void SetText(string text)
    {
        if (optionText != null) optionText.Text = text;
    }

    private void SetTextColor(Color color)
    {
        if (optionText != null) optionText.Color = color;
    }

    private void SetBackground(Color color)
    {
        if (optionBg != null) optionBg.Color = color;
    }

    private void SetGradient(bool on)
    {
        if (optionGradient != null) optionGradient.GameObject.SetActive(on);
    }

    private void ShowCount(bool shown)
    {
        if (countText != null) countText.GameObject.SetActive(shown);
    }

    private void HideShare(float fill)
    {
        // The tween is stopped before the fill is set, or its next step would overwrite the value.
        _share?.Kill();
        _share = null;
        if (optionSlider == null) return;
        optionSlider.FillAmount = fill;
        optionSlider.GameObject.SetActive(false);
    }

    private void SetInteractable(bool on)
    {
        if (optionButton != null) optionButton.Interactable = on;
    }
}
