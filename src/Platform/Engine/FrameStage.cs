namespace TenvoraZuvo.Platform.Engine;

/// <summary>Where a system added to the <see cref="FrameLoop"/> runs within a frame.</summary>
public enum FrameStage
{
    /// <summary>After the per-frame hooks, routines and invokes, and LateUpdate (tweens run here).</summary>
    AfterUpdate = 0,
    /// <summary>After <see cref="AfterUpdate"/>: layout, so sizes are known when end-of-frame routines resume.</summary>
    Layout = 1,
    /// <summary>After the end-of-frame routines, just before the draw list is built.</summary>
    BeforeDraw = 2,
}
