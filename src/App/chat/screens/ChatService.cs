using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>The app's chat glue. For now only its start at sign-in and its release, which comes first at logout and restart.</summary>
public class ChatService : Component
{
    /// <summary>Starts the chat client of the player who signed in.</summary>
    public virtual void Initialize(string userId) => Logger.Log("ChatService initialized");

    /// <summary>Closes the chat client of the signed-in player.</summary>
    public virtual void Release() => Logger.Log("ChatService released");
}
