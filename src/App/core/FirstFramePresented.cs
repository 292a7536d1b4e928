using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Completes <see cref="Presented"/> once the first frame it ran in has been presented: its first update posts the
/// completion, and posted work runs at the start of the next frame, after the window has shown the first one. The app
/// starts its back end from there, so nothing the back end does delays the first frame.
/// </summary>
public sealed class FirstFramePresented : Component
{
    private TaskCompletionSource _presented = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The signal to complete; the start-up hands its own in before the first frame.</summary>
    public TaskCompletionSource Signal
    {
        get => _presented;
        set => _presented = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Completes after the first presented frame.</summary>
    public Task Presented => _presented.Task;

    protected override void Update()
    {
        var presented = _presented;
        MainThread.Post(() => presented.TrySetResult());
        Enabled = false;
    }
}
