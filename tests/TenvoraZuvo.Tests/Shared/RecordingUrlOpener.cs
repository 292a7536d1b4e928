using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// A URL opener that records each address it is asked to open, in place of the desktop's browser or mail program, and
/// reports it started (or, made with <c>starts: false</c>, that no program could be started).
/// </summary>
public sealed class RecordingUrlOpener(bool starts = true) : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool TryOpen(string url)
    {
        Opened.Add(url);
        return starts;
    }
}
