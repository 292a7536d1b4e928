using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Media;

/// <summary>A headless engine with a temporary media folder, for the sound and video tests.</summary>
public sealed class MediaHost : IDisposable
{
    public MediaHost()
    {
        Host = new HeadlessHost();
        MediaFolder = Path.Combine(Path.GetTempPath(), "tz-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(MediaFolder);
    }

    public HeadlessHost Host { get; }

    public string MediaFolder { get; }

    public MemoryLogSink Log => Host.Log;

    /// <summary>
    /// Runs frames until the condition holds. Preparation runs on worker threads in real time, so this also waits a
    /// little between frames; each frame still moves the engine clock by one 60 Hz step.
    /// </summary>
    public void FramesUntil(Func<bool> condition, double seconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + (what ?? "the condition") + ".");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while of real time, for checks that something does not happen.</summary>
    public void FramesFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public string WriteMediaFile(string name, string content)
    {
        var path = Path.Combine(MediaFolder, name);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(MediaFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
