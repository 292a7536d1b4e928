namespace TenvoraZuvo.Platform.Ui;

/// <summary>Runs the layout outside the frame's layout pass, for code that needs sizes at once.</summary>
public static class UiLayout
{
    /// <summary>Lays out the subtree of <paramref name="root"/> now (sizes asked bottom-up, set top-down).</summary>
    public static void ForceRebuild(RectTransform root) => UiLayoutPass.Run(root);

    /// <summary>True while a layout pass runs (the frame's own or a forced one); layout asked for then is already under way.</summary>
    public static bool IsRunning => UiLayoutPass.Pass != 0;

    /// <summary>Lays out every enabled canvas now.</summary>
    public static void ForceRebuildAll() => UiLayoutPass.RunAll();
}
