namespace TenvoraZuvo.Platform.Engine;

/// <summary>The window seen as the device's screen. Main thread only.</summary>
public static class Screen
{
    /// <summary>Sleep time-out value meaning "never sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep time-out value meaning "use the system setting".</summary>
    public const int SystemSetting = -2;

    /// <summary>Window width in pixels.</summary>
    public static int Width { get; internal set; } = 450;

    /// <summary>Window height in pixels.</summary>
    public static int Height { get; internal set; } = 800;

    /// <summary>The part of the screen not covered by notches or bars; on the desktop the whole window.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Recorded only: a desktop window does not keep the display awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised on the main thread after the window size changed.</summary>
    public static event Action? Resized;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    internal static void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        SleepTimeout = SystemSetting;
        Resized = null;
    }
}
