namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// A question as one show asks it: the bank entry with its options shuffled for this show, so the answer index and
/// the 50/50 pair ("takeTwo": the right option and one other, ascending) are this show's own.
/// </summary>
public sealed record PlannedQuestion(int Id, string Title, IReadOnlyList<string> Options, int AnswerIdx, IReadOnlyList<int> TakeTwo)
{
    public static PlannedQuestion From(BankQuestion question, ShowRandomSource random)
    {
        var order = Enumerable.Range(0, question.Options.Count).ToArray();
        random.Shuffle(order);
        var options = order.Select(i => question.Options[i]).ToList();
        int answer = Array.IndexOf(order, question.AnswerIdx);
        int other = random.Next(options.Count - 1);
        if (other >= answer) other++;
        return new PlannedQuestion(question.Id, question.Title, options, answer, [Math.Min(answer, other), Math.Max(answer, other)]);
    }
}
