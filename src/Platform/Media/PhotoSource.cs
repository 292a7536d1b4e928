namespace TenvoraZuvo.Platform.Media;

/// <summary>Where the photo picker takes its picture from.</summary>
public enum PhotoSource
{
    Gallery = 0,
    Camera = 1,
}
