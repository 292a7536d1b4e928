namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The kind of target an <see cref="ImageCache"/> request puts its picture on.</summary>
public enum RendererType
{
    none = 0,

    /// <summary>An image: the picture becomes its sprite, faded in.</summary>
    uiImage = 1,

    /// <summary>A raw image drawing the texture itself, faded in.</summary>
    renderer = 2,

    /// <summary>A circle image, not faded. The toolkit draws circles as images, so requests use <see cref="uiImage"/>.</summary>
    uiCircle = 3,
}
