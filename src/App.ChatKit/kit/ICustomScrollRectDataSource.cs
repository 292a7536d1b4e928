using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The items of a <see cref="CustomScrollRect"/>: their number, their types and their views.</summary>
public interface ICustomScrollRectDataSource
{
    /// <summary>The view showing item <paramref name="index"/>: <paramref name="obj"/> (a pooled view of the same type) rebound, or a new view when it is null.</summary>
    GameObject? GetListItem(int index, int itemType, GameObject? obj);

    int GetItemCount();

    int GetItemType(int index);
}
