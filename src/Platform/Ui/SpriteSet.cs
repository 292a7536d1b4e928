namespace TenvoraZuvo.Platform.Ui;

/// <summary>A named set of sprites: answers a sprite by its name, and null for a name it does not hold.</summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteSet(string name = "", IEnumerable<Sprite>? sprites = null)
    {
        Name = name;
        if (sprites == null) return;
        foreach (var sprite in sprites) Add(sprite);
    }

    public string Name { get; }

    public int Count => _sprites.Count;

    /// <summary>Adds or replaces the sprite of <see cref="Sprite.Name"/>.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.Name] = sprite;
    }

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string? name) => name != null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
