using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>The app's chat glue. For now only its release, which comes first at logout and restart.</summary>
public class ChatService : Component
{
    /// <summary>Closes the chat client of the signed-in player.</summary>
    public virtual void Release() => Logger.Log("ChatService released");
}
