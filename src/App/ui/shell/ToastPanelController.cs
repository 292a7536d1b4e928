using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The panel "ToastView": on <see cref="ShowToastSignal"/> it colours the toast by its type, sets the text and slides
/// the toast rectangle from wherever it is to anchored y 0, holds it, and slides it back up to twice its height. A new
/// toast while one runs stops the old one where it is (without its completion) and starts from there. Listens only
/// while shown. Main thread only.
/// </summary>
public sealed class ToastPanelController : APanelController
{
    public Label? messageText;
    public Graphic? background;
    public RectTransform? toastRect;
    public Color infoColor = ShellTheme.Info;
    public Color successColor = ShellTheme.Success;
    public Color failureColor = ShellTheme.Failure;
    public Ease toastEase = Ease.Linear;
    public float toastDuration = 0.5f;
    public float toastPause = 2f;

    private readonly Action<ToastType, string> _onToast;
    private readonly Action _onToastDone;
    private Sequence? _sequence;
    private Coroutine? _pending;
    private bool _isToasting;

    public ToastPanelController()
    {
        _onToast = OnShowToast;
        _onToastDone = () => _isToasting = false;
    }

    /// <summary>A toast is on its way in, held or on its way out.</summary>
    public bool IsToasting => _isToasting;

    [FirstFramePath]
    protected override void AddListeners()
    {
        base.AddListeners();
        // Held through this class's own lambdas: the signal carries an enum, and the shared generic pair over it would
        // be made for the first frame, which shows the panel (FirstFramePath).
        Listening.Hold(Signals.Get<ShowToastSignal>(), _onToast, static (s, h) => s.AddListener(h), static (s, h) => s.RemoveListener(h));
    }

    private void OnShowToast(ToastType type, string text)
    {
        if (background != null)
        {
            switch (type)
            {
                case ToastType.Failure: background.Color = failureColor; break;
                case ToastType.Success: background.Color = successColor; break;
                case ToastType.Info: background.Color = infoColor; break;
            }
        }
        if (_isToasting) _sequence?.Kill(complete: false);
        _sequence = null;
        // A toast that is still waiting for its frame's end is replaced too, so two toasts in one frame give one run.
        if (_pending != null) StopCoroutine(_pending);
        if (messageText != null) messageText.Text = text;
        _pending = StartCoroutine(RunToast());
    }

    private IEnumerator RunToast()
    {
        // The label's new size is laid out by the end of the frame.
        yield return WaitForEndOfFrame.Instance;
        _pending = null;
        var rect = toastRect;
        if (rect == null) yield break;
        var height = rect.Height;
        _isToasting = true;
        _sequence = Tweens.Sequence()
            .Append(rect.TweenAnchoredPositionY(0, toastDuration).SetEase(toastEase))
            .AppendInterval(toastPause)
            .Append(rect.TweenAnchoredPositionY(2 * height, toastDuration).SetEase(toastEase))
            .OnComplete(_onToastDone);
    }
}
