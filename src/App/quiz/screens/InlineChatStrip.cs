using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The place of the in-show chat inside "QuizChatAndPowerUpPanel": an empty strip that the panel only shows and hides.
/// The chat screens fill it through <see cref="Filler"/>, handed over by the panel's template, which is given the strip's
/// object once, the first time the strip shows; the chat's channel is <see cref="Channel"/>.
/// </summary>
public sealed class InlineChatStrip : Component
{

    /// <summary>Builds the chat list and input into the strip's object; none leaves the strip empty.</summary>
    public Action<GameObject>? Filler { get; set; }

    private bool _filled;

    /// <summary>The channel the strip chats in: the player's team, or "global" when the player has none.</summary>
    public static string Channel =>
        ServiceProvider.Require<QuizService>().TeamId is { Length: > 0 } team ? team : Constants.Data.CHAT_GLOBAL_CHANNEL_ID;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        if (!_filled && Filler is { } fill)
        {
            _filled = true;
            fill(GameObject);
        }
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
