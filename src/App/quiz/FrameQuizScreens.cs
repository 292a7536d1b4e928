using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Opens the quiz service's popups in the app's frame; without a frame the request is logged and dropped.</summary>
public sealed class FrameQuizScreens : IQuizScreens
{
    public void OpenPopup(string screenId, IPopupProperties properties)
    {
        if (!UIFrame.HasInstance)
        {
            Logger.LogEngineWarning("QuizService: no frame to open " + screenId + " in.");
            return;
        }
        UIFrame.Instance.OpenPopup<IPopupProperties>(screenId, properties);
    }
}
