namespace TenvoraZuvo.Platform.Identity;

/// <summary>What the account chooser answers: an identity picked or made, a cancel, or a failure with its message.</summary>
public sealed record ChooserAnswer
{
    private ChooserAnswer()
    {
    }

    /// <summary>The subject of the identity picked; null unless picked.</summary>
    public string? Subject { get; private init; }

    public bool Cancelled { get; private init; }

    /// <summary>Why the chooser failed; null unless it failed.</summary>
    public string? Error { get; private init; }

    public static ChooserAnswer Picked(string subject) => new() { Subject = subject };

    public static ChooserAnswer Cancel { get; } = new() { Cancelled = true };

    public static ChooserAnswer Failed(string message) => new() { Error = message };
}
