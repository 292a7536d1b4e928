namespace TenvoraZuvo.App.Quiz;

/// <summary>The stream when no <see cref="StreamingService"/> is registered: never joined, every call does nothing.</summary>
public sealed class NoShowStreamChannel : IShowStreamChannel
{
    public bool IsInitialized => false;

    public bool IsChannelJoined => false;

    public void Initialize()
    {
    }

    public void JoinChannel(string quizId)
    {
    }

    public void LeaveChannel()
    {
    }

    public void Release()
    {
    }
}
