namespace TenvoraZuvo.Platform.Ui;

/// <summary>What a <see cref="ContentSizeFitter"/> sizes its object to on one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
