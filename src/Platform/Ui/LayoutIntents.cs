namespace TenvoraZuvo.Platform.Ui;

/// <summary>What a template means on purpose where the layout check would otherwise report a finding.</summary>
[Flags]
public enum LayoutIntents
{
    None = 0,

    /// <summary>The element overlaps another on purpose (a badge on a button, a decoration over a control); not reported as covered.</summary>
    DesignedOverlap = 1,

    /// <summary>The text's colour and its background are given by the design; not reported for contrast.</summary>
    GivenColours = 2,

    /// <summary>The element may lie partly outside the window (it slides in, or peeks from an edge).</summary>
    MayLeaveWindow = 4,

    /// <summary>The text must show whole (a title, an error): a label that cuts it is reported.</summary>
    ShowsWhole = 8,

    /// <summary>
    /// A scroll mask whose list shows each row whole or not at all: a row (a child of the list's content, the mask's
    /// child) that the mask's edge cuts is reported even where the list scrolls on past that edge.
    /// </summary>
    WholeRows = 16,

    /// <summary>
    /// A scroll mask whose list lets its last row peek cut at the edge it scrolls towards, as the sign that it scrolls
    /// on (pages taller than the list can show together): that cut is not reported.
    /// </summary>
    PeekingRows = 32,
}
