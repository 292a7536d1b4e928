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

    /// <summary>Text contrasts with what is drawn under it by less than 4.5:1.</summary>
    LowContrast,

    /// <summary>An input field draws no box or outline that stands out from what lies under it.</summary>
    InputWithoutBox,
}
