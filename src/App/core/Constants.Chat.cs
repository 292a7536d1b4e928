namespace TenvoraZuvo.App.Core;

public static partial class Constants
{
    public static partial class View
    {
        // The screens of chat.
        public const string VIEW_CHAT = "ChatView";
    }
}
