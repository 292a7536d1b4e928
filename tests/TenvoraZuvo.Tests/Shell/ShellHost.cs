using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// A headless canvas with the services the shared widgets use: <see cref="TimeService"/> on a manual device clock
/// that moves with every frame, and an <see cref="AudioService"/> without clips, so every sound it is asked for shows
/// as one "Audio file not found" line.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 18, 0, 0, TimeSpan.Zero);

    private readonly UiFixture _ui = new();

    public ShellHost()
    {
        ServiceProvider.Initialize();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = Clock;
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
    }

    public HeadlessHost Host => _ui.Host;

    public GameObject Root => _ui.Root;

    public ManualTimeProvider Clock { get; } = new(Start);

    /// <summary>How often the button sound was asked for.</summary>
    public int ButtonSounds => Host.Log.Messages().Count(m => m == "Audio file not found: " + Audio.BUTTON.Value);

    /// <summary>Moves the device clock and the frame clock by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(1, seconds);
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        _ui.Dispose();
    }
}
