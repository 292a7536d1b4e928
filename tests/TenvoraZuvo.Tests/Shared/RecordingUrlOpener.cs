using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>A URL opener that records each address and reports it started, in place of the desktop's mail program.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool TryOpen(string url)
    {
        Opened.Add(url);
        return true;
    }
}
