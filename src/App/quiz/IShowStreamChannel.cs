namespace TenvoraZuvo.App.Quiz;

/// <summary>The host's live stream, as the live executor joins and leaves it.</summary>
public interface IShowStreamChannel
{
    bool IsInitialized { get; }

    /// <summary>True from the join success to the leave.</summary>
    bool IsChannelJoined { get; }

    void Initialize();

    void JoinChannel(string quizId);

    void LeaveChannel();

    void Release();
}
