using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The end of a power-round screen's submission badge in a show with a live host, once per opening of the screen: the
/// screen closes itself if it is still open, then <see cref="ViewAutoHideSignal"/> goes out. The badge's own routine
/// stops with its screen, and the live executor closes the screen at the submission state while the badge may still
/// show: the rest of the badge's time then runs on the dispatcher, and the signal still goes out when the badge would
/// have ended, so the overlay brings the chat strip back over the host. A new opening of the screen drops the end an
/// earlier opening still waits for. Main thread only.
/// </summary>
internal sealed class LiveBadgeEnd(Action close, Func<bool> isOpen)
{
    private int _opening;
    private int _armed = -1;
    private int _ended = -1;
    private double _due;

    /// <summary>The badge's whole run: its pop, then its time on screen.</summary>
    public static float Seconds(float shown) => QuestionStatusView.PopSeconds + shown;

    /// <summary>The screen's listeners were added: a new opening begins.</summary>
    public void Opened() => _opening++;

    /// <summary>
    /// A badge of this opening began and ends <paramref name="seconds"/> from now; a later badge of the same opening
    /// keeps the first one's end, as the first one's routine closes the screen.
    /// </summary>
    public void Started(float seconds)
    {
        if (_armed == _opening) return;
        _armed = _opening;
        _due = Time.TimeSinceStart + seconds;
    }

    /// <summary>The badge's routine ended while its screen ran.</summary>
    public void Ended() => End(_opening);

    /// <summary>The screen's listeners were removed: a badge of this opening that has not ended ends on the dispatcher.</summary>
    public void Closed()
    {
        if (_armed != _opening || _ended == _opening) return;
        var opening = _opening;
        var delayMs = (int)Math.Ceiling(Math.Max(0, _due - Time.TimeSinceStart) * 1000);
        ServiceProvider.Require<ActionDispatcherService>().Delay(delayMs, () => End(opening));
    }

    private void End(int opening)
    {
        if (opening != _opening || _ended == opening) return;
        _ended = opening;
        if (isOpen()) close();
        Signals.Get<ViewAutoHideSignal>().Dispatch();
    }
}
