using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>A part of a texture to draw as a picture: <see cref="Region"/> in texture pixels, top row first.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = string.IsNullOrEmpty(name) ? texture.Name : name;
    }

    public Texture2D Texture { get; }
    public Rect Region { get; }
    public string Name { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture) => new(texture);

    public override string ToString() => Name;
}
