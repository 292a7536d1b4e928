using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Runs the engine's frame loop without a window, on a manual clock and scripted input, for tests.
/// The thread that creates it is the main thread. Dispose quits: destroy hooks run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(HostOptions? options = null)
    {
        // Tests read the log through the memory sink; the console stays quiet unless the caller asks for it.
        Options = options ?? new HostOptions { LogToConsole = false };
        if (Options.DataDirectory == null)
        {
            Options.DataDirectory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tz-headless-" + Guid.NewGuid().ToString("N"));
            _ownsDataDirectory = true;
        }
        Log = new MemoryLogSink();
        EngineRuntime.Start(Options, Clock, Input);
        EngineLog.AddSink(Log);
    }

    private readonly bool _ownsDataDirectory;

    public HostOptions Options { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();

    /// <summary>Every engine log line since the host started.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>The draw list of the latest frame.</summary>
    public DrawList LastDrawList => FrameLoop.DrawList;

    /// <summary>Advances the clock by <paramref name="frameSeconds"/> and runs one frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            FrameLoop.RunFrame(null);
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, double frameSeconds = DefaultFrameSeconds)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Step(Math.Max(1, frames), frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
        }
        return condition();
    }

    /// <summary>Pauses or resumes the application as a minimised window would.</summary>
    public void SetPaused(bool paused) => EngineRuntime.SetPaused(paused);

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        if (_ownsDataDirectory)
        {
            try { Directory.Delete(Options.DataDirectory!, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
