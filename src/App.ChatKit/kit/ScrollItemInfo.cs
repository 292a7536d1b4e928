using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>One realised or pooled item of a <see cref="CustomScrollRect"/>.</summary>
public sealed class ScrollItemInfo
{
    public int index;
    public int itemType;
    public GameObject? obj;
}
