using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A looping spinner: a radially filled image that fills up clockwise, then empties, flipping its direction after each
/// half. <see cref="Show"/> starts the loop and <see cref="Hide"/> ends it, which deactivates the image. Main thread only.
/// </summary>
public sealed class SpinnerView : Component
{
    /// <summary>Seconds per fill (and per emptying).</summary>
    public const float SPIN_DURATION = 0.5f;

    public Image? img;

    private Sequence? _sequence;

    /// <summary>The loop runs.</summary>
    public bool IsSpinning => _sequence != null;

    /// <summary>
    /// Activates the image and starts the loop. A loop that already runs is replaced and is killed without its on-kill
    /// step, so however many shows come first, one <see cref="Hide"/> ends the spinner.
    /// </summary>
    public void Show()
    {
        if (img == null) return;
        var old = _sequence;
        _sequence = null;
        old?.Kill(complete: false);
        var image = img;
        image.GameObject.SetActive(true);
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = true;
        Sequence? sequence = null;
        sequence = Tweens.Sequence()
            .AppendCallback(() => image.FillAmount = 0)
            .Append(Tweens.To(() => 0f, v => image.FillAmount = v, 1f, SPIN_DURATION).SetEase(Ease.Linear))
            .AppendCallback(() => image.FillClockwise = !image.FillClockwise)
            .AppendCallback(() => image.FillAmount = 1)
            .Append(Tweens.To(() => 1f, v => image.FillAmount = v, 0f, SPIN_DURATION).SetEase(Ease.Linear))
            .AppendCallback(() => image.FillClockwise = !image.FillClockwise)
            .SetLoops(-1)
            .SetTarget(image)
            .OnKill(() =>
            {
                // Only the loop that is current deactivates the image; a replaced one ends without a trace.
                if (!ReferenceEquals(_sequence, sequence)) return;
                _sequence = null;
                image.GameObject.SetActive(false);
            });
        _sequence = sequence;
    }

    /// <summary>Kills the loop without completing it, which deactivates the image; without a loop it only deactivates the image.</summary>
    public void Hide()
    {
        if (_sequence != null) _sequence.Kill(complete: false);
        else img?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var running = _sequence;
        _sequence = null;
        running?.Kill(complete: false);
    }
}
