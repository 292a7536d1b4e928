namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// Who may read one state of one document: every signed-in user, nobody, or one user. Worked out once per state, so
/// that a change going to many listeners checks each with a comparison.
/// </summary>
public readonly record struct DocumentReaders(bool Everyone, string? OnlyUser)
{
    public static DocumentReaders All => new(true, null);

    public static DocumentReaders Nobody => new(false, null);

    public static DocumentReaders Only(string userId) => new(false, userId);

    public bool Includes(string userId) => Everyone || (OnlyUser is not null && string.Equals(OnlyUser, userId, StringComparison.Ordinal));
}
