using System.Runtime.InteropServices;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// What one show's players submitted and selected, a slot per player: a numbered place in a few flat arrays (the
/// player's id and their answers as committed and with the batch being checked), so a million players make a handful
/// of objects rather than one per player, and the collector has nothing per player to move or mark while a burst of
/// answers comes in. Only the intake's writer adds a slot or changes one: <see cref="Pending"/> while it checks a
/// batch, <see cref="Committed"/> once that batch is on disk. Finding or adding a slot and reading the committed
/// answers are done under the intake's memory lock; the writer changes its slots' answers without it, as nothing else
/// writes them.
/// </summary>
internal sealed class AnswerMemory
{
    private readonly Dictionary<string, int> _slots;
    private string[] _userIds;
    private Answers[] _answers;

    /// <param name="quizId">The show.</param>
    /// <param name="players">The players expected (those of its window), so the table does not grow under the first burst.</param>
    public AnswerMemory(string quizId, int players)
    {
        QuizId = quizId;
        int capacity = Math.Max(16, players);
        _slots = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
        _userIds = new string[capacity];
        _answers = new Answers[capacity];
    }

    public string QuizId { get; }

    /// <summary>The players with a slot.</summary>
    public int Count => _slots.Count;

    /// <summary>The player's slot, made empty at their first answer; by the writer, under the memory lock.</summary>
    public int SlotOf(string userId, Lock memoryLock)
    {
        // One lookup of the player's id finds or adds the slot: the table is large and each lookup a miss of the cache.
        lock (memoryLock)
        {
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_slots, userId, out bool exists);
            if (exists) return slot;
            slot = _slots.Count - 1;
            if (slot == _userIds.Length)
            {
                Array.Resize(ref _userIds, 2 * slot);
                Array.Resize(ref _answers, 2 * slot);
            }
            _userIds[slot] = userId;
            return slot;
        }
    }

    /// <summary>The answers of the batch being checked (the writer's own).</summary>
    public ref PlayerAnswers Pending(int slot) => ref _answers[slot].Pending;

    /// <summary>The answers on disk (changed by the writer under the memory lock).</summary>
    public ref PlayerAnswers Committed(int slot) => ref _answers[slot].Committed;

    /// <summary>The user id of a slot.</summary>
    public string UserOf(int slot) => _userIds[slot];

    /// <summary>The committed answers of the player (none when they have no slot); under the memory lock.</summary>
    public PlayerAnswers CommittedOf(string userId) => _slots.TryGetValue(userId, out int slot) ? _answers[slot].Committed : default;

    // One player's answers: as committed, and with the batch being checked.
    private struct Answers
    {
        public PlayerAnswers Committed;

        public PlayerAnswers Pending;
    }
}
