using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and system bars) by setting its anchors to
/// the safe area's share of the screen. The safe area is read when the component is enabled and on
/// <see cref="Refresh"/>, not every frame. Main thread only.
/// </summary>
public sealed class SafeAreaRect : Component
{
    public RectTransform? Panel;
    public Rect LastSafeArea = new(0, 0, 0, 0);

    protected override void OnEnable()
    {
        Panel = this.Rect();
        Refresh();
    }

    /// <summary>Applies the screen's safe area when it differs from the one applied last.</summary>
    public void Refresh()
    {
        var safeArea = GetSafeArea();
        if (safeArea != LastSafeArea) ApplySafeArea(safeArea);
    }

    public Rect GetSafeArea() => Screen.SafeArea;

    private void ApplySafeArea(Rect area)
    {
        LastSafeArea = area;
        if (Panel == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        float width = Screen.Width, height = Screen.Height;
        // The screen's rectangles count y from the top, anchors from the bottom.
        Panel.AnchorMin = new Vector2(area.X / width, (height - area.YMax) / height);
        Panel.AnchorMax = new Vector2(area.XMax / width, (height - area.Y) / height);
    }
}
