namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The celebration animations of the live show.</summary>
public enum AnimationType
{
    Halwa = 0,
    Toofani = 1,
}
