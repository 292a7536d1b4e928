namespace TenvoraZuvo.Platform.Ui;

/// <summary>The kinds of layout fault <see cref="LayoutCheck"/> reports.</summary>
public enum LayoutFindingKind
{
    /// <summary>Text wraps past its box's height or runs past its width, and the label does not ask for cutting.</summary>
    TextDoesNotFit,

    /// <summary>A tap at the centre of a control reaches another element drawn above it.</summary>
    ControlCovered,

    /// <summary>The centre of a control lies outside the window.</summary>
    ControlOutsideWindow,

    /// <summary>Text contrasts with what is drawn under it (a picture's own pixels under the text) by less than 4.5:1.</summary>
    LowContrast,

    /// <summary>An input field draws no box or outline that stands out from what lies under it.</summary>
    InputWithoutBox,

    /// <summary>Text marked to show whole (<see cref="LayoutIntents.ShowsWhole"/>) is cut by its label.</summary>
    TextCut,

    /// <summary>Drawn text runs out of its button, or out of the nearest filled shape that holds it.</summary>
    TextLeavesBox,

    /// <summary>Two controls of one screen share area, neither inside the other.</summary>
    ControlsOverlap,

    /// <summary>Text lies on another text or on a control it is not part of.</summary>
    TextOverlaps,

    /// <summary>Something of the same screen drawn after a text hides part of it.</summary>
    TextCovered,

    /// <summary>Part of a control lies under an element that another screen draws above it and that takes taps (a tab bar).</summary>
    ControlUnderLayer,

    /// <summary>
    /// A layer that takes taps over another screen's live controls (a dim, a sheet) leaves a control of a screen drawn
    /// above it live inside it (a tab bar under a sheet).
    /// </summary>
    ControlLiveOverLayer,

    /// <summary>
    /// A row of a list is drawn cut by the list's edge: anywhere in a list marked <see cref="LayoutIntents.WholeRows"/>;
    /// in another list, at an edge past which the list does not scroll on to more of its content.
    /// </summary>
    RowCut,
}
