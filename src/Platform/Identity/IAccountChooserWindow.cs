using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>The on-screen account chooser: asks the player to pick an identity, add one (through <c>add</c>) or cancel.</summary>
public interface IAccountChooserWindow
{
    Task<ChooserAnswer> AskAsync(string heading, IReadOnlyList<IdentityAccountRecord> accounts, Func<string, string, Task<IdentityAccountRecord>> add);
}
