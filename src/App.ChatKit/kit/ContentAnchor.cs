namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Where an animated scroll puts its item in the viewport.</summary>
public enum ContentAnchor
{
    Beginning = 0,
    Middle = 1,
    End = 2,
}
