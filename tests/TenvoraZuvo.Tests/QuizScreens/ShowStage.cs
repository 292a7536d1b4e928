using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// The executors' frame, video and stream, recorded as one ordered list of lines. The frame keeps a current window
/// the way the window layer does: a foreground open replaces it, a queued open waits for the current one to close.
/// </summary>
public sealed class ShowStage : IShowScreens, IShowVideo, IShowStreamChannel
{
    private readonly Stack<string> _under = new();
    private string _current = "";
    private string? _queued;

    public List<string> Lines { get; } = new();

    public bool IsInitialized { get; set; }

    public bool IsChannelJoined { get; set; }

    /// <summary>A join succeeds at once when set; else the stream stays not joined.</summary>
    public bool JoinSucceeds { get; set; } = true;

    public void OpenWindow(string screenId)
    {
        Lines.Add("open " + screenId);
        Foreground(screenId);
    }

    public void OpenWindow(string screenId, WindowProperties properties)
    {
        Lines.Add("open " + screenId + " " + properties.WindowQueuePriority + (properties.HideOnForegroundLost && properties.SuppressPrefabProperties ? "" : " (flags)"));
        if (properties.WindowQueuePriority == WindowPriority.Enqueue && _current.Length > 0) _queued = screenId;
        else Foreground(screenId);
    }

    private void Foreground(string screenId)
    {
        if (_current.Length > 0) _under.Push(_current);
        _current = screenId;
    }

    public void CloseWindow(string screenId)
    {
        Lines.Add("close " + screenId);
        if (_current != screenId) return;
        if (_queued != null)
        {
            _current = _queued;
            _queued = null;
        }
        else
        {
            _current = _under.Count > 0 ? _under.Pop() : "";
        }
    }

    public string CurrentWindowId() => _current;

    public void OpenPopup(string screenId, IPopupProperties properties) => Lines.Add("popup " + screenId);

    public void CloseAllPopups() => Lines.Add("popups closed");

    public void ShowPanel(string screenId) => Lines.Add("show " + screenId);

    public void HidePanel(string screenId) => Lines.Add("hide " + screenId);

    public void PlayQuizStateVideo() => Lines.Add("play");

    public void StopVideo() => Lines.Add("stop");

    public void Initialize()
    {
        Lines.Add("init");
        IsInitialized = true;
    }

    public void JoinChannel(string quizId)
    {
        Lines.Add("join " + quizId);
        IsChannelJoined = JoinSucceeds;
    }

    public void LeaveChannel()
    {
        Lines.Add("leave");
        IsChannelJoined = false;
    }

    public void Release()
    {
        Lines.Add("release");
        IsInitialized = false;
    }

    /// <summary>The lines since the last call, and forgets them.</summary>
    public string Take()
    {
        var text = string.Join(", ", Lines);
        Lines.Clear();
        return text;
    }
}
