using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Lobby;

/// <summary>The record of "QuizTimingsPopup": the text to show and what confirming runs, if anything.</summary>
public sealed class QuizTimingsPopupProperties : PopupProperties
{
    public string message;
    public Action? confirmAction;

    public QuizTimingsPopupProperties(string message, Action? confirmAction)
    {
        this.message = message;
        this.confirmAction = confirmAction;
    }
}
