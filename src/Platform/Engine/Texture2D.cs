namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// A picture kept as RGBA bytes (row-major, top row first). The window host uploads it to the GPU when it is drawn
/// and again after <see cref="MarkChanged"/>; headless, it stays in memory. Main thread only.
/// </summary>
public sealed class Texture2D
{
    private int _references;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>RGBA bytes; call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows on every change so that the GPU copy knows when to refresh.</summary>
    public int Version { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Number of holders that use the texture (images showing it); unused textures can be unloaded.</summary>
    public int References => _references;

    public void MarkChanged() => Version++;

    public void AddReference() => _references++;

    /// <summary>Drops one holder; the last one to go raises <see cref="Released"/>.</summary>
    public void RemoveReference()
    {
        if (_references == 0) return;
        _references--;
        if (_references == 0) Released?.Invoke(this);
    }

    /// <summary>Raised on the main thread each time the last holder lets go (the holders drop to none).</summary>
    public event Action<Texture2D>? Released;

    /// <summary>Releases the texture; drawing it afterwards draws nothing.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Unloaded?.Invoke(this);
    }

    /// <summary>Raised once when the texture is unloaded (the window host frees its GPU copy).</summary>
    public static event Action<Texture2D>? Unloaded;
}
