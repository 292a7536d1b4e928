namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// One player's answers to the show's regular questions (0 to 9), in one word so that it is read and written whole:
/// per question the option of their last selection (4 bits, the option plus one; 0 for none) in bits 0 to 39, and
/// whether they submitted in bits 40 to 49.
/// </summary>
internal readonly record struct PlayerAnswers(ulong Bits)
{
    private const int SubmittedShift = 40;

    public bool HasSubmitted(int questionIdx) => (Bits & (1UL << (SubmittedShift + questionIdx))) != 0;

    public int? SelectionOf(int questionIdx) => (int)((Bits >> (4 * questionIdx)) & 0xF) is var option and > 0 ? option - 1 : null;

    public PlayerAnswers WithSubmission(int questionIdx) => new(Bits | (1UL << (SubmittedShift + questionIdx)));

    public PlayerAnswers WithSelection(int questionIdx, int answerIdx) =>
        new((Bits & ~(0xFUL << (4 * questionIdx))) | ((ulong)(answerIdx + 1) << (4 * questionIdx)));
}
