using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Named vector icons drawn at the size they are shown: each icon is read on first use and drawn once per pixel
/// size into a texture of its own, which the set keeps for later frames. An icon that cannot be found or read is
/// logged once and gives no sprite. Main thread only.
/// </summary>
public sealed class IconSet
{
    /// <summary>Sizes are rounded up to a multiple of this many pixels, so a size that moves a little reuses its texture.</summary>
    public const int SizeStep = 8;

    /// <summary>The largest size drawn; larger boxes scale this one.</summary>
    public const int MaxSize = 512;

    private readonly Func<string, string?> _load;
    private readonly Dictionary<string, VectorIcon?> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, int Size), Sprite> _sprites = new();

    /// <summary><paramref name="load"/> gives an icon's SVG text by name, or null when there is none.</summary>
    public IconSet(Func<string, string?> load)
    {
        _load = load ?? throw new ArgumentNullException(nameof(load));
    }

    /// <summary>Textures made so far (one per icon and size).</summary>
    public int TextureCount => _sprites.Count;

    /// <summary>The pixel size a box of <paramref name="pixels"/> is drawn at.</summary>
    public static int SizeFor(float pixels) =>
        Math.Clamp((int)MathF.Ceiling(Math.Max(1f, pixels) / SizeStep) * SizeStep, SizeStep, MaxSize);

    /// <summary>Whether an icon of this name can be drawn (reads it on first use).</summary>
    public bool Has(string name) => Icon(name) != null;

    /// <summary>The icon drawn for a square box <paramref name="pixels"/> wide; null when the icon is missing or unreadable.</summary>
    public Sprite? Get(string name, float pixels)
    {
        var size = SizeFor(pixels);
        if (_sprites.TryGetValue((name, size), out var sprite)) return sprite;
        var icon = Icon(name);
        if (icon == null) return null;
        var texture = new Texture2D(size, size, icon.Render(size, size)) { Name = "icon-" + name + "-" + size };
        sprite = new Sprite(texture, name: name);
        _sprites[(name, size)] = sprite;
        return sprite;
    }

    private VectorIcon? Icon(string name)
    {
        if (_icons.TryGetValue(name, out var icon)) return icon;
        string? svg;
        try
        {
            svg = _load(name);
        }
        catch (IOException e)
        {
            EngineLog.Error("Icon \"" + name + "\" could not be read: " + e.Message);
            svg = null;
        }
        if (svg == null) EngineLog.Error("Icon \"" + name + "\" does not exist.");
        else
        {
            try
            {
                icon = VectorIcon.Parse(svg);
            }
            catch (FormatException e)
            {
                EngineLog.Error("Icon \"" + name + "\" is not a picture: " + e.Message);
            }
        }
        _icons[name] = icon;
        return icon;
    }
}
