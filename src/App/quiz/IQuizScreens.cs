using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The screens the quiz service opens by id (the rating, share and un-join popups).</summary>
public interface IQuizScreens
{
    void OpenPopup(string screenId, IPopupProperties properties);
}
