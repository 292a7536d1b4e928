using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>An emoji atlas: the picture, one name per emoji (as the parser writes it, without brackets) and its texture rectangle.</summary>
public sealed class EmojiConfig
{
    private Dictionary<string, int>? _map;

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
}
