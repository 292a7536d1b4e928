using System.Collections;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The verdict badge: a title, a reason line, a colour and an icon, popped in and out. Main thread only.</summary>
public sealed class QuestionStatusView : Component
{
    public const float PopSeconds = 0.25f;

    public enum IconState
    {
        TimeUp = 0,
        Correct = 1,
        Incorrect = 2,
        Eliminated = 3,
        Failed = 4,
        Submit = 5,
        SubmitNumbers = 6,
    }

    public Image? backgroundImage;
    public Image? IconImage;
    public Label? statusLabel;
    public Sprite? CorrectSprite;
    public Sprite? IncorrectSprite;
    public Sprite? EliminatedSprite;
    public Sprite? TimesupSprite;

    private Coroutine? _sequence;

    /// <summary>The badge's title and reason, shown or not.</summary>
    public string Text => statusLabel?.Text ?? "";

    public bool IsShown => backgroundImage is { Enabled: true } && statusLabel is { GameObject.ActiveSelf: true };

    private Action? _pendingSequence;

    public void ShowIcon(IconState state, string reason, Action? onDone, float duration)
    {
        var (title, color, sprite) = state switch
        {
            IconState.TimeUp => ("Time's Up!", Constants.Colors.COLOR_ICON_TIMEUP, TimesupSprite),
            IconState.Correct => ("Correct!", Constants.Colors.COLOR_ICON_CORRECT, CorrectSprite),
            IconState.Incorrect => ("Incorrect!", Constants.Colors.COLOR_ICON_INCORRECT, IncorrectSprite),
            IconState.Eliminated => ("Eliminated!", Constants.Colors.COLOR_ICON_ELIMINATE, EliminatedSprite),
            IconState.Failed => ("Failed to Submit!", Constants.Colors.COLOR_ICON_ELIMINATE, EliminatedSprite),
            IconState.Submit => ("Submitting Answer!", Constants.Colors.COLOR_ICON_TIMEUP, TimesupSprite),
            IconState.SubmitNumbers => ("Submitting Numbers!", Constants.Colors.COLOR_ICON_TIMEUP, TimesupSprite),
            _ => ("", backgroundImage?.Color ?? Color.White, IconImage?.Sprite),
        };
        if (backgroundImage != null) backgroundImage.Color = color;
        // The verdict's colour is the badge's; its text takes ink or white, whichever reads on it.
        if (statusLabel != null) statusLabel.Color = ShellTheme.TextOn(color);
        if (IconImage != null) IconImage.Sprite = sprite;
        if (statusLabel != null) statusLabel.Text = title + "\n<size=18>" + reason + "</size>";
        if (duration > 0)
        {
            var done = onDone ?? Hide;
            // A screen that opens straight into a verdict shows it while its children are still being activated:
            // the badge then starts its sequence as soon as it is active itself.
            if (!GameObject.ActiveInHierarchy)
            {
                _pendingSequence = () => _sequence = StartCoroutine(Sequence(done, duration));
                return;
            }
            _pendingSequence = null;
            _sequence = StartCoroutine(Sequence(done, duration));
            return;
        }
        SetShown(true);
    }

    private IEnumerator Sequence(Action onDone, float duration)
    {
        yield return new WaitForSeconds(PopSeconds);
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.LocalScale = new Vector3(0.1f);
            rect.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        }
        SetShown(true);
        yield return new WaitForSeconds(duration);
        onDone();
        Hide();
    }

    protected override void OnEnable()
    {
        var pending = _pendingSequence;
        _pendingSequence = null;
        pending?.Invoke();
    }

    public void Hide()
    {
        _pendingSequence = null;
        StopAllCoroutines();
        _sequence = null;
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            SetShown(false);
            return;
        }
        rect.TweenScale(0.1f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => SetShown(false));
    }

    /// <summary>
    /// No badge: its sequence stopped, its background, icon and title hidden and its size restored. A badge cut off
    /// before its hiding (its screen closed while it showed) never leaves an empty box over the question.
    /// </summary>
    public void Reset()
    {
        _pendingSequence = null;
        StopAllCoroutines();
        _sequence = null;
        if (GetComponent<RectTransform>() is { } rect)
        {
            Tweens.Kill(rect);
            rect.LocalScale = Vector3.One;
        }
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (backgroundImage != null) backgroundImage.Enabled = shown;
        if (IconImage != null) IconImage.GameObject.SetActive(shown);
        if (statusLabel != null) statusLabel.GameObject.SetActive(shown);
    }
}
