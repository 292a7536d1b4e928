namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Where usage events wait for their post.</summary>
public interface IVocoraEventLog
{
    int Count { get; }

    void Put(VocoraEvent? item);

    /// <summary>Gives the callback at once a new list of at most <paramref name="count"/> oldest events, in id order.</summary>
    void Read(int count, Action<List<VocoraEvent>>? callback);

    /// <summary>Drops <paramref name="item"/> and every event before it; nothing when it is not in the log.</summary>
    void RollTo(VocoraEvent? item);
}
