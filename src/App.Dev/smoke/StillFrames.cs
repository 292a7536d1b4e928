using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// Counts the frames in a row that a scene's condition held with no window or popup in its transition: a screen
/// that has stood still so long is settled (its transitions and first layout are over).
/// </summary>
public sealed class StillFrames(int needed)
{
    private int _count;

    /// <summary>True once <paramref name="condition"/> has held, with nothing moving, for the frames needed in a row; the count then starts again.</summary>
    public bool Held(bool condition)
    {
        _count = condition && !Moving() ? _count + 1 : 0;
        if (_count < needed) return false;
        _count = 0;
        return true;
    }

    /// <summary>Starts the count again.</summary>
    public void Reset() => _count = 0;

    /// <summary>True while a window or popup is in its transition, between two screens.</summary>
    public static bool Moving() =>
        UIFrame.HasInstance && (UIFrame.Instance.WindowLayer is { IsScreenTransitionInProgress: true }
            || UIFrame.Instance.PopupLayer is { IsScreenTransitionInProgress: true });
}
