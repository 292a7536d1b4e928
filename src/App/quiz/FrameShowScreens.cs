/*
 * Passes the show executors' screen requests on to the app's one UIFrame, looked up again on each
 * call so that no frame is kept here. Requests that name a screen go through Frame, whose null
 * result drops them after a warning. CurrentWindowId and CloseAllPopups test HasInstance
 * themselves and log nothing.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The show's screens in the app's frame; without a frame each request is logged and dropped.</summary>
public sealed class FrameShowScreens : IShowScreens
{
    public void OpenWindow(string screenId)
    {
        if (Frame(screenId) is { } frame) frame.OpenWindow(screenId);
    }

    public void OpenWindow(string screenId, WindowProperties properties)
    {
        if (Frame(screenId) is { } frame) frame.OpenWindow(screenId, properties);
    }

    public void CloseWindow(string screenId)
    {
        if (Frame(screenId) is { } frame) frame.CloseWindow(screenId);
    }

    /// <summary>
    /// Without a frame the "" differs from any window id LiveQuizExecutor remembers, so its
    /// UpdateView forgets that window and its Exit skips closing it.
    /// </summary>
    public string CurrentWindowId() => UIFrame.HasInstance ? UIFrame.Instance.CurrentWindowId() : "";

    public void OpenPopup(string screenId, IPopupProperties properties)
    {
        if (Frame(screenId) is { } frame) frame.OpenPopup(screenId, properties);
    }

    public void CloseAllPopups()
    {
        if (UIFrame.HasInstance) UIFrame.Instance.CloseAllPopups(true);
    }

    public void ShowPanel(string screenId)
    {
        if (Frame(screenId) is { } frame) frame.ShowPanel(screenId);
    }

    public void HidePanel(string screenId)
    {
        if (Frame(screenId) is { } frame) frame.HidePanel(screenId);
    }

    private static UIFrame? Frame(string screenId)
    {
        if (UIFrame.HasInstance) return UIFrame.Instance;
        // The screen id serves only this warning; it plays no part in finding the frame.
        Logger.LogEngineWarning("Quiz executor: no frame for " + screenId + ".");
        return null;
    }
}
