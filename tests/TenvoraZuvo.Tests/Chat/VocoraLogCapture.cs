using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The kit's logger is process-wide: tests that read its lines run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VocoraLogCollection
{
    public const string Name = "Vocora log";
}

/// <summary>Captures the kit's log lines while alive.</summary>
public sealed class VocoraLogCapture : IDisposable
{
    private readonly List<(VocoraLogType Type, string Line)> _lines = new();

    public VocoraLogCapture(VocoraLogType level = VocoraLogType.Debug)
    {
        VocoraLogger.SetLogLevel(level);
        VocoraLogger.SetLogger((type, line) => { lock (_lines) _lines.Add((type, line)); });
    }

    public IReadOnlyList<(VocoraLogType Type, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public bool Has(VocoraLogType type, string part) => Lines.Any(l => l.Type == type && l.Line.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        VocoraLogger.SetLogger(null);
        VocoraLogger.SetLogLevel(VocoraLogType.Debug);
    }
}
