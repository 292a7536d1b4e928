using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// An emoji atlas: the picture, one name per emoji (as the parser writes it, without brackets) and its texture
/// rectangle; names it lacks may be drawn on demand by <see cref="pictureSource"/>, each added once after the fixed ones.
/// </summary>
public sealed class EmojiConfig
{
    private Dictionary<string, int>? _map;
    private readonly Dictionary<string, int> _madeIndex = new(StringComparer.Ordinal);
    private readonly List<EmojiPicture> _made = new();

    /// <summary>The picture of a name the fixed atlas lacks, or null to leave the name as text.</summary>
    public Func<string, EmojiPicture?>? pictureSource;

    public Texture2D? texture;
    public object? material;
    public string[] names = [];
    public Rect[] rects = [];
    public float sizeFactor = 1.3f;

    /// <summary>Name to atlas index, built on first use; a repeated name keeps its last index.</summary>
    public IReadOnlyDictionary<string, int> Map
    {
        get
        {
            if (_map != null) return _map;
            _map = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < names.Length; i++) _map[names[i]] = i;
            return _map;
        }
    }

    /// <summary>The index of <paramref name="name"/>: the fixed atlas's, else a picture made by <see cref="pictureSource"/>.</summary>
    public bool TryGetIndex(string name, out int index)
    {
        if (Map.TryGetValue(name, out index) || _madeIndex.TryGetValue(name, out index)) return true;
        if (pictureSource?.Invoke(name) is not { } picture) return false;
        index = names.Length + _made.Count;
        _made.Add(picture);
        _madeIndex[name] = index;
        return true;
    }

    /// <summary>The texture that holds the picture of <paramref name="index"/>.</summary>
    public Texture2D? TextureOf(int index) => index >= names.Length && index - names.Length < _made.Count ? _made[index - names.Length].Texture : texture;

    /// <summary>The texture rectangle of <paramref name="index"/> (bottom-left origin, 0 to 1).</summary>
    public Rect RectOf(int index) =>
        index >= names.Length && index - names.Length < _made.Count ? _made[index - names.Length].Uv
        : index < rects.Length ? rects[index] : new Rect(0, 0, 1, 1);
}
