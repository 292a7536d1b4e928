namespace TenvoraZuvo.Platform.Ui;

/// <summary>One fault of a drawn layout: its kind, the object's path below the checked root, and what was measured.</summary>
public sealed record LayoutFinding(LayoutFindingKind Kind, string Path, string Detail)
{
    public override string ToString() => $"{Kind} {Path}: {Detail}";
}
