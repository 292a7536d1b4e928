using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// What the intake remembers of a show's answers: every player keeps a slot of their own, with their own answers, also
/// past the number of players the memory was made for (players who joined after the window it was sized by).
/// </summary>
public sealed class AnswerMemoryTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1_000)]
    public void EveryPlayerKeepsTheirOwnAnswersPastThePlayersExpected(int expected)
    {
        var memoryLock = new Lock();
        var memory = new AnswerMemory("show", expected);
        var players = Enumerable.Range(0, 300).Select(i => "player-" + i).ToArray();

        // Each player selects option i % 4 of question i % 10; every third one submits too.
        foreach (var (userId, i) in players.Select((p, i) => (p, i)))
        {
            int slot = memory.SlotOf(userId, memoryLock);
            ref var pending = ref memory.Pending(slot);
            pending = pending.WithSelection(i % 10, i % 4);
            if (i % 3 == 0) pending = pending.WithSubmission(i % 10);
        }
        // Committed once "on disk": the second look finds the same slot, and nothing else moved.
        foreach (var userId in players)
        {
            int slot = memory.SlotOf(userId, memoryLock);
            memory.Committed(slot) = memory.Pending(slot);
        }

        Assert.Equal(players.Length, memory.Count);
        Assert.Equal(players, Enumerable.Range(0, memory.Count).Select(memory.UserOf));
        foreach (var (userId, i) in players.Select((p, i) => (p, i)))
        {
            var answers = memory.CommittedOf(userId);
            Assert.Equal(i % 4, answers.SelectionOf(i % 10));
            Assert.Null(answers.SelectionOf((i + 1) % 10));
            Assert.Equal(i % 3 == 0, answers.HasSubmitted(i % 10));
        }
        Assert.Equal(default, memory.CommittedOf("stranger"));
    }
}
