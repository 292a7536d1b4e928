using System.Collections.Concurrent;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// What one show's players submitted and selected, a slot per player. A caller finds its slot on its own thread and
/// hands it to the writer with the answer, so the writer checks and records a player's answers without a lookup of its
/// own. Only the writer changes a slot: <see cref="Slot.Pending"/> while it checks a batch, <see cref="Slot.Committed"/>
/// once that batch is on disk (under the intake's memory lock, which its readers take).
/// </summary>
internal sealed class AnswerMemory
{
    private static readonly Func<string, Slot> _newSlot = static _ => new Slot();

    private readonly ConcurrentDictionary<string, Slot> _players;

    /// <param name="quizId">The show.</param>
    /// <param name="players">The players expected (those of its window), so the table does not grow under the first burst.</param>
    public AnswerMemory(string quizId, int players)
    {
        QuizId = quizId;
        _players = new ConcurrentDictionary<string, Slot>(Environment.ProcessorCount, Math.Max(31, players), StringComparer.Ordinal);
    }

    public string QuizId { get; }

    /// <summary>Every player with a slot (safe to walk while slots are added).</summary>
    public IEnumerable<KeyValuePair<string, Slot>> Players => _players;

    /// <summary>The player's slot, made empty at their first answer; from any thread.</summary>
    public Slot SlotOf(string userId) => _players.TryGetValue(userId, out var slot) ? slot : _players.GetOrAdd(userId, _newSlot);

    /// <summary>The committed answers of the player (none when they have no slot).</summary>
    public PlayerAnswers CommittedOf(string userId) => _players.TryGetValue(userId, out var slot) ? slot.Committed : default;

    /// <summary>One player's answers: as committed, and with the batch being checked.</summary>
    internal sealed class Slot
    {
        public PlayerAnswers Committed;

        public PlayerAnswers Pending;
    }
}
