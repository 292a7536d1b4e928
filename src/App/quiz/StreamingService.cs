using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The live video stream. For now only its release.</summary>
public class StreamingService : Component
{
    /// <summary>Destroys the streaming engine if one was made.</summary>
    public virtual void Release() => Logger.Log("StreamingService released");
}
