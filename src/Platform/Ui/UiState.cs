using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Process-wide UI bookkeeping: the geometry version that every cached rectangle compares against, the list of enabled
/// canvases, and the lazy registration of the UI's frame systems (again after every engine reset).
/// </summary>
internal static class UiState
{
    private static int _version = 1;
    private static int _screenW = -1, _screenH = -1;
    private static int _generation = -1;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public static readonly List<Canvas> Canvases = new();

    /// <summary>The geometry version; a change of the window size counts as a change of geometry.</summary>
    public static int Version
    {
        get
        {
            if (Screen.Width != _screenW || Screen.Height != _screenH)
            {
                _screenW = Screen.Width;
                _screenH = Screen.Height;
                _version++;
            }
            return _version;
        }
    }

    /// <summary>Marks every cached rectangle stale.</summary>
    public static void Touch() => _version++;

    /// <summary>Registers the event and layout systems once per engine generation.</summary>
    public static void EnsureSystems()
    {
        if (_generation == FrameLoop.Generation) return;
        _generation = FrameLoop.Generation;
        Canvases.Clear();
        EventSystem.ResetState();
        FrameLoop.AddSystem(FrameStage.AfterUpdate, EventSystem.ProcessFrame, -1000);
        FrameLoop.AddSystem(FrameStage.Layout, UiLayoutPass.RunAll, 0);
        _version++;
    }
}
