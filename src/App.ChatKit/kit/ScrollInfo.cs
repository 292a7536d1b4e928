namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The running and saved size averages of a <see cref="CustomScrollRect"/>, and its animated scroll.</summary>
public sealed class ScrollInfo
{
    public float currentTotalSize;
    public int currentCount;
    public float savedTotalSize;
    public int savedCount;
    public bool usedSavedSize;
    public int scrollToIndex = -1;
    public double scrollingStart;
    public float scrollFrom;
    public float scrollTo;
    public float scrollDelta;
    public float scrollOffset;
    public ContentAnchor scrollAnchor;

    public float CurrentAvgSize => currentCount == 0 ? 0 : currentTotalSize / currentCount;

    public float SavedAvgSize => savedCount == 0 ? 0 : savedTotalSize / savedCount;

    public void Reset()
    {
        currentTotalSize = 0;
        currentCount = 0;
        savedTotalSize = 0;
        savedCount = 0;
        usedSavedSize = false;
    }

    public void ResetScroll()
    {
        scrollToIndex = -1;
        scrollingStart = 0;
        scrollFrom = 0;
        scrollTo = 0;
        scrollDelta = 0;
        scrollOffset = 0;
        scrollAnchor = ContentAnchor.Beginning;
    }
}
