namespace TenvoraZuvo.Platform.Identity;

/// <summary>One scripted answer of the account chooser, used instead of the window (for tests).</summary>
public sealed record ChooserScriptStep
{
    private ChooserScriptStep()
    {
    }

    public int? PickIndex { get; private init; }

    public (string Name, string Email)? NewIdentity { get; private init; }

    public bool Cancel { get; private init; }

    public string? FailMessage { get; private init; }

    public bool NeverAnswer { get; private init; }

    /// <summary>Picks the listed identity number <paramref name="index"/> (from 0).</summary>
    public static ChooserScriptStep Pick(int index) => new() { PickIndex = index };

    /// <summary>"Use another account" with these values.</summary>
    public static ChooserScriptStep PickAnother(string name, string email) => new() { NewIdentity = (name, email) };

    public static ChooserScriptStep Cancelled { get; } = new() { Cancel = true };

    public static ChooserScriptStep Fail(string message) => new() { FailMessage = message };

    public static ChooserScriptStep Never { get; } = new() { NeverAnswer = true };
}
