/*
 * Shows a long list through few views. Initialize leads to RebuildContent and then to
 * RefreshContent, which generates one item, fills the viewport around it and adds estimates for
 * the rest. Later moves reach UpdateScrollItems through Scrolled; it recycles and generates items
 * step by step, or jumps by a new refresh when the viewport has left the realised range.
 * LateUpdate carries out marked refreshes, animated scrolls and the hiding of cut items.
 * visibleObjects, cachedSizes, scrollInfo and the content's size must change together, which
 * PositionScrollItem sees to for each item.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// A virtualised scroll view: only the items covering the viewport (and their next neighbours) have views, which are
/// pooled per item type and rebound by the data source. Measured sizes are cached for the rest of a refresh and the
/// others are estimated from the saved average, so the content's length follows the whole list. A pull past an end by
/// more than <see cref="_dragPositionThreshold"/> raises <see cref="onPullToRefresh"/> when the pointer is lifted.
/// Positions along the axis are distances from the content's top (an item's position is the negated y of its
/// anchored position). Main thread only.
/// </summary>
public class CustomScrollRect : ScrollRect, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Static, so lists share this lock when they take records from their pools or return them.
    /// </summary>
    private static readonly object rObjLock = new();

    public PullDirection pullDirection = PullDirection.Up;
    public UiEvent onPullToRefresh = new();
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();
    public float _dragPositionThreshold = 150f;

    private bool initialized;
    private ICustomScrollRectDataSource? dataSourceInterface;
    private int itemCount;
    /// <summary>
    /// A copy of Vertical taken by RebuildContent; a change of axis has no effect on positions
    /// until the next rebuild.
    /// </summary>
    private bool isVertical = true;
    private GameObject? pooledObjContainer;
    private List<ScrollItemInfo> visibleObjects = new();
    private List<ScrollItemInfo> reuseableObjects = new();
    /// <summary>
    /// Measured size by item index. A key here means the content's size already counts that item at
    /// this size and not at an estimate.
    /// </summary>
    private Dictionary<int, float> cachedSizes = new();
    private PointerEventData? lastDragEventData;
    /// <summary>
    /// Depth of nested EndDrag calls; the base drag is suspended while it is above 0.
    /// </summary>
    private int endDragTempCount;
    private bool _isPullToRefreshValid;
    private Vector2 _dragStartPosition;
    private ScrollInfo scrollInfo = new();
    private CustomScrollRectContent? scrollRectContent;
    private bool markForRefresh;

    /// <summary>
    /// When set, an item the viewport's edge cuts is not drawn and takes no touch, so the list shows each item whole or
    /// not at all; an item longer than the viewport is always drawn. Decided each frame after the list moved.
    /// </summary>
    public bool ShowsWholeItems { get; set; }

    /// <summary>True while the mouse wheel moves the content (inside <see cref="OnScroll"/>).</summary>
    public bool IsWheelScrolling { get; private set; }

    public bool Initialized => initialized;

    public bool MarkForRefresh { get => markForRefresh; set => markForRefresh = value; }

    public int ItemCount => itemCount;

    /// <summary>Views the list owns now, realised and pooled.</summary>
    public IReadOnlyList<ScrollItemInfo> VisibleObjects => visibleObjects;

    public IReadOnlyList<ScrollItemInfo> ReuseableObjects => reuseableObjects;

    public ScrollInfo ScrollInfo => scrollInfo;

    /// <summary>
    /// Lives on the content's component, so before Initialize has found or added it the getter
    /// gives false and the setter does nothing.
    /// </summary>
    public bool HandleChangeInContentDimension
    {
        get => scrollRectContent?.handleChangeInDimension ?? false;
        set => scrollRectContent?.SetHandleChangeInDimension(value);
    }

    public float Spacing => scrollRectContent?.spacing ?? 0;

    /// <summary>Minus the viewport's top in content terms.</summary>
    public float ContentPosition
    {
        get => -ViewTop;
        set => SetViewTop(-value);
    }

    public float ContentSize
    {
        get
        {
            if (Content == null) return 0;
            return isVertical ? Content.SizeDelta.Y : Content.SizeDelta.X;
        }
        set
        {
            if (Content == null) return;
            var d = Content.SizeDelta;
            Content.SizeDelta = isVertical ? new Vector2(d.X, value) : new Vector2(value, d.Y);
        }
    }

    public float ViewportSize
    {
        get
        {
            var view = Viewport ?? this.Rect();
            return isVertical ? view.Height : view.Width;
        }
    }

    public float SpaceAbove => -ContentPosition;

    public float ViewportPosition => -ContentPosition;

    public float SpaceBelow => ContentSize + ContentPosition - ViewportSize;

    public static double SystemTimeInMilliseconds => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Distance from the content's start to the viewport's start. Vertically an anchored y of 300
    /// means 300; horizontally the content moves left, so x = -300 means 300.
    /// </summary>
    private float ViewTop
    {
        get
        {
            if (Content == null) return 0;
            return isVertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        }
    }

    private void SetViewTop(float top)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = isVertical ? new Vector2(p.X, top) : new Vector2(-top, p.Y);
    }

    /// <summary>Moves the content along the axis so that the viewport's top moves down by <paramref name="amount"/> in content terms.</summary>
    private void MoveContent(float amount) => SetViewTop(ViewTop + amount);

    protected override void Start() => Initialize(dataSourceInterface);

    public bool Initialize(ICustomScrollRectDataSource? source)
    {
        if (initialized) return true;
        if (source == null) return false;
        // The source is kept before the active check, so a call on an inactive object returns
        // false but Start can finish the job with it.
        dataSourceInterface = source;
        if (!IsActiveAndEnabled) return false;
        scrollInfo = new ScrollInfo();
        visibleObjects = new List<ScrollItemInfo>();
        reuseableObjects = new List<ScrollItemInfo>();
        cachedSizes = new Dictionary<int, float>();
        OnValueChanged.AddListener(Scrolled);
        pooledObjContainer = new GameObject("Pool", GameObject, active: false);
        pooledObjContainer.GetOrAddRectTransform();
        if (Content != null)
        {
            scrollRectContent = Content.GameObject.GetComponent<CustomScrollRectContent>() ?? Content.GameObject.AddComponent<CustomScrollRectContent>();
            scrollRectContent.Setup(this);
        }
        // Must be set before RebuildContent, which returns at once while it is false.
        initialized = true;
        RebuildContent();
        return true;
    }

    /// <summary>Destroys every view and rebuilds from item 0.</summary>
    public void RebuildContent()
    {
        if (!initialized || dataSourceInterface == null) return;
        foreach (var info in visibleObjects) DestroyView(info);
        foreach (var info in reuseableObjects) DestroyView(info);
        visibleObjects.Clear();
        reuseableObjects.Clear();
        isVertical = Vertical;
        if (!isVertical) Horizontal = true;
        if (Content != null)
        {
            if (isVertical)
            {
                // Anchors and pivot go to the content's leading edge, so it grows away from that
                // edge and ViewTop can be read straight from the anchored position.
                Content.AnchorMin = new Vector2(Content.AnchorMin.X, 1);
                Content.AnchorMax = new Vector2(Content.AnchorMax.X, 1);
                Content.Pivot = new Vector2(Content.Pivot.X, 1);
            }
            else
            {
                Content.AnchorMin = new Vector2(0, Content.AnchorMin.Y);
                Content.AnchorMax = new Vector2(0, Content.AnchorMax.Y);
                Content.Pivot = new Vector2(0, Content.Pivot.Y);
            }
        }
        RefreshContent(0, 0);
        scrollInfo.ResetScroll();
    }

    private static void DestroyView(ScrollItemInfo info)
    {
        if (info.obj != null) DestroyImmediate(info.obj);
        info.obj = null;
    }

    /// <summary>Re-reads the source and rebuilds the realised range; the first realised item keeps its place on screen.</summary>
    public void RefreshContent()
    {
        ScrollItemInfo? first = null;
        foreach (var info in visibleObjects)
            if (first == null || info.index < first.index) first = info;
        if (first == null)
        {
            RefreshContent(0, 0);
        }
        else
        {
            var i = first.index;
            var d = ViewTop - ItemPosition(first);
            // Keeps the distance d between the item's top and the viewport's top. RefreshContent
            // places an item above index 0 one spacing down, hence the addition: with d = 30 and
            // spacing 10 the item lands at 10 and the viewport's top at 40.
            RefreshContent(i, d + (i > 0 ? Spacing : 0));
        }
        scrollInfo.ResetScroll();
    }

    /// <summary>Rebuilds with <paramref name="itemIndex"/> as the first item generated, the viewport's top moved down by <paramref name="contentOffset"/>.</summary>
    public void RefreshContent(int itemIndex, float contentOffset)
    {
        if (Content == null || dataSourceInterface == null || !initialized) return;
        // Suspends a running drag while content and items are replaced; every way out below must
        // call BeginDrag to match.
        EndDrag();
        for (var i = visibleObjects.Count - 1; i >= 0; i--) ReturnPooledObj(visibleObjects[i]);
        cachedSizes.Clear();
        ContentSize = 0;
        SetViewTop(0);
        scrollInfo.Reset();
        itemCount = dataSourceInterface.GetItemCount();
        if (itemCount <= 0)
        {
            itemCount = 0;
            BeginDrag();
            return;
        }
        // An index past the end becomes the last item and the offset, meant for another item, is
        // dropped.
        if (itemIndex >= itemCount) itemIndex = itemCount - 1;
        else if (contentOffset != 0) MoveContent(contentOffset);
        if (itemIndex < 0) itemIndex = 0;
        GenerateScrollItem(itemIndex, 0, false, runUpdate: true);
        // An item other than the first was placed one spacing below the content's start, a gap
        // PositionScrollItem did not count.
        if (itemIndex > 0) ContentSize += Spacing;
        var below = ContentSize - ViewTop;
        // Too little content below the viewport's top means the item is near the end. With
        // viewport 600 and a last item of 100 the shortfall is 500, so the top moves up by 500 and
        // the items before it fill the space. If the whole list is shorter than the viewport, the
        // top ends at 0.
        var missing = ViewportSize - below;
        if (missing > 0)
        {
            MoveContent(-missing);
            UpdateScrollItems();
            if (ViewTop < 0) SetViewTop(0);
        }
        // PositionScrollItem later takes this same average off when it measures an estimated item,
        // so the saved pair has to stay unchanged until the next refresh.
        scrollInfo.savedTotalSize = scrollInfo.currentTotalSize;
        scrollInfo.savedCount = scrollInfo.currentCount;
        scrollInfo.usedSavedSize = true;
        if (visibleObjects.Count > 0)
        {
            var first = int.MaxValue;
            var last = int.MinValue;
            foreach (var info in visibleObjects)
            {
                first = Math.Min(first, info.index);
                last = Math.Max(last, info.index);
            }
            while (cachedSizes.ContainsKey(first - 1)) first--;
            var avg = scrollInfo.SavedAvgSize;
            // Items not yet measured enter at the average: 100 items with 10 to 19 realised and an
            // average of 50 add 500 above and 4000 below. The loop before this lowers first past
            // items that were measured and recycled, as the size already counts them.
            var above = first == 0 ? 0 : avg * first;
            var rest = last >= itemCount - 1 ? 0 : avg * (itemCount - 1 - last);
            if (above + rest > 0)
            {
                ContentSize += above + rest;
                // Room added above must push the realised items and the viewport down equally, or
                // the picture would jump.
                if (above > 0) ShiftBy(above);
            }
        }
        BeginDrag();
    }

    public void GoToFirstScrollItem()
    {
        if (initialized && itemCount > 0) GoToScrollItem(0);
    }

    public void GoToLastScrollItem()
    {
        if (initialized && itemCount > 0) GoToScrollItem(itemCount - 1);
    }

    /// <summary>Puts item <paramref name="itemIndex"/>'s top on the viewport's top, unless the list below it is too short.</summary>
    public void GoToScrollItem(int itemIndex)
    {
        if (!initialized || itemIndex < 0 || itemIndex >= itemCount) return;
        // The offset cancels the spacing that RefreshContent puts before an item other than the
        // first, so the tops meet.
        RefreshContent(itemIndex, itemIndex > 0 ? Spacing : 0);
    }

    /// <summary>Starts an animated scroll to <paramref name="itemIndex"/> lasting <paramref name="scrollDelta"/> milliseconds.</summary>
    public void ScrollToScrollItem(int itemIndex, ContentAnchor anchor, float offset, float scrollDelta)
    {
        if (!initialized || itemIndex < 0 || itemIndex >= itemCount) return;
        // Only records the target; StepAnimatedScroll does the moving from LateUpdate, and a
        // scroll already running is replaced.
        scrollInfo.ResetScroll();
        scrollInfo.scrollAnchor = anchor;
        scrollInfo.scrollOffset = offset;
        scrollInfo.scrollDelta = scrollDelta;
        scrollInfo.scrollToIndex = itemIndex;
        scrollInfo.scrollingStart = SystemTimeInMilliseconds;
        scrollInfo.scrollFrom = ViewTop;
    }

    /// <summary>Moves the content by <paramref name="amount"/> along its anchored axis and the realised items the other way, so nothing moves on screen.</summary>
    public void ShiftContentBy(float amount) => ShiftBy(isVertical ? amount : -amount);

    private void ShiftBy(float amount)
    {
        EndDrag();
        MoveContent(amount);
        foreach (var info in visibleObjects)
            if (info.obj != null) SetItemPosition(info.obj.GetOrAddRectTransform(), ItemPosition(info) + amount);
        BeginDrag();
    }

    /// <summary>
    /// Binds a pooled or new record to the item, attaches its view and places it. A false result
    /// means the source gave no view. runUpdate is off when the call comes from UpdateStep, whose
    /// caller already loops.
    /// </summary>
    private bool GenerateScrollItem(int index, float position, bool topItem, bool runUpdate)
    {
        var source = dataSourceInterface!;
        var type = source.GetItemType(index);
        var record = GetPooledObj(type) ?? new ScrollItemInfo { itemType = type };
        record.index = index;
        var view = source.GetListItem(index, type, record.obj);
        record.obj = view;
        if (view == null) return false;
        view.SetActive(true);
        view.SetParent(Content!.GameObject);
        var rt = view.GetOrAddRectTransform();
        if (isVertical)
        {
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.Pivot = new Vector2(rt.Pivot.X, 1);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(0, rt.AnchorMax.Y);
            rt.Pivot = new Vector2(0, rt.Pivot.Y);
        }
        // Added before it is placed because PositionScrollItem may call ShiftBy, which moves only
        // the views in this list.
        visibleObjects.Add(record);
        // The size is read from the rect next, so the view's layout has to be done first; during a
        // layout pass no nested rebuild is started.
        if (!UiLayout.IsRunning) UiLayout.ForceRebuild(rt);
        PositionScrollItem(record, position, topItem);
        if (runUpdate) UpdateScrollItems();
        return true;
    }

    /// <summary><paramref name="listPos"/> is the position of the edge the item attaches to: the first item's top, or the last one's bottom.</summary>
    private void PositionScrollItem(ScrollItemInfo record, float listPos, bool addedAtBeginning)
    {
        var rt = record.obj!.GetOrAddRectTransform();
        var size = ItemSize(rt);
        var spacing = Spacing;
        var index = record.index;
        // listPos is the edge negated. With spacing 10, attaching below an end at 300 passes -300
        // and gives 310; attaching an item of 100 above a top at 300 gives 300 - 10 - 100 = 190.
        float position = addedAtBeginning ? -listPos - spacing - size : index != 0 ? -listPos + spacing : -listPos;
        SetItemPosition(rt, position);
        var cached = cachedSizes.TryGetValue(index, out var old);
        if (cached && old == size) return;
        // What the content's size already holds for this item: its earlier measure, the saved
        // average, or nothing. Only the difference is added: size 80 over an estimate of 50 with
        // spacing 10 grows the content by 40.
        var estimate = cached ? old : scrollInfo.usedSavedSize ? scrollInfo.SavedAvgSize : 0;
        ContentSize += size - estimate + (!cached && index + 1 != itemCount ? spacing : 0);
        // Growth above the viewport moves all realised items and the viewport together. With no
        // estimate, an item of 100 placed at -100 with spacing 10 is shifted by 110 to 10.
        if (addedAtBeginning) ShiftBy(size - estimate + (!cached && index != 0 ? spacing : 0));
        scrollInfo.currentTotalSize += size - (cached ? old : 0);
        if (!cached) scrollInfo.currentCount++;
        cachedSizes[index] = size;
    }

    /// <summary>Recycles items wholly outside the viewport and realises neighbours until both ends are covered.</summary>
    public bool UpdateScrollItems()
    {
        // Reports generated items and jumps; recycling alone leaves it false.
        var changed = false;
        while (true)
        {
            var step = UpdateStep(out var finished);
            if (step == StepResult.None) return changed;
            changed = true;
            if (finished) return true;
        }
    }

    private enum StepResult
    {
        None,
        Generated,
        Jumped,
    }

    private StepResult UpdateStep(out bool finished)
    {
        finished = false;
        if (itemCount <= 0 || visibleObjects.Count == 0 || dataSourceInterface == null) return StepResult.None;
        var top = ViewTop;
        var bottom = top + ViewportSize;
        var firstPos = float.MaxValue;
        var first = -1;
        var lastEnd = float.MinValue;
        var last = -1;
        // Runs backwards because ReturnPooledObj removes from this list. Both ends are measured
        // before an item is recycled, so they are known even if every item has left the viewport.
        for (var i = visibleObjects.Count - 1; i >= 0; i--)
        {
            var info = visibleObjects[i];
            var p = ItemPosition(info);
            var h = info.obj == null ? 0 : ItemSize(info.obj.GetOrAddRectTransform());
            // Items of size 0 can share a position; the index then decides, so the neighbour
            // generated next is the right one.
            if (p < firstPos || (p == firstPos && info.index < first))
            {
                firstPos = p;
                first = info.index;
            }
            if (p + h > lastEnd || (p + h == lastEnd && info.index > last))
            {
                lastEnd = p + h;
                last = info.index;
            }
            if (p >= bottom || p + h <= top) ReturnPooledObj(info);
        }
        var spacing = Spacing;
        var avg = scrollInfo.CurrentAvgSize;
        // The viewport lies wholly before the realised items, so the steps between are skipped.
        // With first item 40 at 2000, top 500 and average 50, the gap of 1500 is 30 items and the
        // jump goes to item 10. The refresh fills the viewport itself, hence finished.
        if (bottom <= firstPos)
        {
            finished = true;
            GoToScrollItem(Math.Max(0, first - ItemsIn(firstPos - top, avg)));
            return StepResult.Jumped;
        }
        if (first > 0 && top < firstPos - spacing)
        {
            // Without a view the loop must stop, or it would ask for the same item again without
            // end.
            finished = !GenerateScrollItem(first - 1, -firstPos, true, runUpdate: false);
            return StepResult.Generated;
        }
        if (top >= lastEnd)
        {
            finished = true;
            GoToScrollItem(Math.Min(last + ItemsIn(top - lastEnd, avg), itemCount - 1));
            return StepResult.Jumped;
        }
        // The gap after the last item may show without needing a neighbour; only space beyond it
        // does.
        if (bottom > lastEnd + spacing && last < itemCount - 1)
        {
            finished = !GenerateScrollItem(last + 1, -lastEnd, false, runUpdate: false);
            return StepResult.Generated;
        }
        return StepResult.None;
    }

    private static int ItemsIn(float gap, float avg)
    {
        // Written as a negation so that NaN also gives 1.
        if (!(avg > 0)) return 1;
        var n = Math.Ceiling(gap / avg);
        // Rounds up, so a gap of 120 at average 50 is 3 items; the cap keeps the caller's addition
        // to an index from overflowing.
        return n >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)n;
    }

    private float ItemPosition(ScrollItemInfo info)
    {
        if (info.obj == null) return 0;
        var p = info.obj.GetOrAddRectTransform().AnchoredPosition;
        return isVertical ? -p.Y : p.X;
    }

    private void SetItemPosition(RectTransform rt, float position)
    {
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = isVertical ? new Vector2(p.X, -position) : new Vector2(position, p.Y);
    }

    private float ItemSize(RectTransform rt) => isVertical ? rt.Height : rt.Width;

    private void Scrolled(Vector2 _)
    {
        // During an animated scroll StepAnimatedScroll updates the items itself, so these
        // notifications are ignored.
        if (Content == null || dataSourceInterface == null || !initialized || scrollInfo.scrollToIndex != -1) return;
        if (visibleObjects.Count == 0 && dataSourceInterface.GetItemCount() > 0)
        {
            RebuildContent();
            return;
        }
        UpdateScrollItems();
    }

    private ScrollItemInfo? GetPooledObj(int itemType)
    {
        lock (rObjLock)
        {
            for (var i = 0; i < reuseableObjects.Count; i++)
            {
                var info = reuseableObjects[i];
                // A record is reused only for its own item type, so the source gets back a view of
                // the kind it has to rebind.
                if (info.itemType != itemType) continue;
                reuseableObjects.RemoveAt(i);
                return info;
            }
            return null;
        }
    }

    private void ReturnPooledObj(ScrollItemInfo info)
    {
        lock (rObjLock)
        {
            if (info.obj != null)
            {
                info.obj.SetActive(false);
                info.obj.SetParent(pooledObjContainer);
            }
            visibleObjects.Remove(info);
            reuseableObjects.Add(info);
        }
    }

    private void EndDrag()
    {
        if (lastDragEventData == null) return;
        // Calls the base method, as this class's own override would forget the drag and could
        // raise onPullToRefresh in the middle of it. Only the outermost call reaches it.
        if (endDragTempCount == 0) base.OnEndDrag(lastDragEventData);
        endDragTempCount++;
    }

    private void BeginDrag()
    {
        if (lastDragEventData == null || endDragTempCount == 0) return;
        endDragTempCount--;
        // Resumes the base drag at the last pointer event once the nesting is undone; the override
        // would also move _dragStartPosition and lose the pull so far.
        if (endDragTempCount == 0) base.OnBeginDrag(lastDragEventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _isPullToRefreshValid = false;
        _dragStartPosition = eventData.Position;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        lastDragEventData = eventData;
        // Pointer positions are window pixels with y growing downwards: a pull at the top moves the pointer down.
        var y = eventData.Position.Y;
        if (pullDirection == PullDirection.Up)
        {
            // With a start at 200 and a threshold of 150, only a pointer beyond 350 is judged, and
            // it counts if the content is at its top then. Short of that the flag keeps its value.
            if (y > _dragStartPosition.Y + _dragPositionThreshold) _isPullToRefreshValid = VerticalNormalizedPosition >= 1;
        }
        else if (y < _dragStartPosition.Y - _dragPositionThreshold)
        {
            _isPullToRefreshValid = VerticalNormalizedPosition <= 0;
        }
        // A drag by the user cancels an animated scroll.
        scrollInfo.ResetScroll();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // Cleared before the event is raised, so a handler that refreshes the list does not
        // restart the finished drag.
        lastDragEventData = null;
        endDragTempCount = 0;
        if (!_isPullToRefreshValid) return;
        _isPullToRefreshValid = false;
        onPullToRefresh.Invoke();
    }

    public override void OnScroll(PointerEventData eventData)
    {
        IsWheelScrolling = true;
        try { base.OnScroll(eventData); }
        finally { IsWheelScrolling = false; }
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();

    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (markForRefresh)
        {
            // Cleared first, so a mark set during the refresh survives to the next frame.
            markForRefresh = false;
            RefreshContent();
        }
        if (scrollInfo.scrollToIndex != -1) StepAnimatedScroll();
        if (ShowsWholeItems) HideCutItems();
    }

    private void HideCutItems()
    {
        var top = ViewTop;
        var bottom = top + ViewportSize;
        for (var i = 0; i < visibleObjects.Count; i++)
        {
            var obj = visibleObjects[i].obj;
            if (obj == null) continue;
            var size = ItemSize(obj.GetOrAddRectTransform());
            var p = ItemPosition(visibleObjects[i]);
            // Half a unit of slack: a row that ends flush with an edge is whole.
            var whole = size > bottom - top || (p >= top - 0.5f && p + size <= bottom + 0.5f);
            var group = obj.GetComponent<CanvasGroup>();
            if (group == null)
            {
                // A whole item without a group was not hidden before, so there is nothing to undo.
                // Hiding by alpha leaves the view active and realised, with its size still
                // counted.
                if (whole) continue;
                group = obj.AddComponent<CanvasGroup>();
            }
            var alpha = whole ? 1f : 0f;
            if (group.Alpha == alpha) continue;
            group.Alpha = alpha;
            group.BlocksRaycasts = whole;
        }
    }

    private void StepAnimatedScroll()
    {
        ScrollItemInfo? firstInfo = null;
        ScrollItemInfo? lastInfo = null;
        ScrollItemInfo? target = null;
        foreach (var info in visibleObjects)
        {
            if (firstInfo == null || info.index < firstInfo.index) firstInfo = info;
            if (lastInfo == null || info.index > lastInfo.index) lastInfo = info;
            if (info.index == scrollInfo.scrollToIndex) target = info;
        }
        if (firstInfo == null || lastInfo == null)
        {
            scrollInfo.ResetScroll();
            return;
        }
        var index = scrollInfo.scrollToIndex;
        var avg = scrollInfo.CurrentAvgSize;
        float goal;
        var itemSize = 0f;
        if (target != null)
        {
            // A realised target gives its exact place. Otherwise the nearest realised end is
            // extended by the average: first item 20 at 1000 and average 50 put item 12 at 600.
            // This is redone each frame, as measuring items on the way changes positions.
            goal = ItemPosition(target);
            itemSize = ItemSize(target.obj!.GetOrAddRectTransform());
        }
        else if (index < firstInfo.index) goal = ItemPosition(firstInfo) - avg * (firstInfo.index - index);
        else if (index > lastInfo.index) goal = ItemPosition(lastInfo) + avg * (index - lastInfo.index);
        else goal = 0;
        goal += scrollInfo.scrollOffset;
        // For a viewport of 600 and an item of 100 at 1000, Middle gives 750 and End gives 500.
        if (scrollInfo.scrollAnchor == ContentAnchor.Middle) goal -= ViewportSize / 2 - itemSize / 2;
        else if (scrollInfo.scrollAnchor == ContentAnchor.End) goal -= ViewportSize - itemSize;
        var top = ViewTop;
        if (Math.Abs(goal - top) <= 0.5f)
        {
            scrollInfo.ResetScroll();
            return;
        }
        // The elapsed share is applied to the distance still left, so the motion slows down: from
        // 0 to 1000, 25% gives 250 and a next step at 50% gives 625. A duration of 0 or less goes
        // there at once.
        var fraction = scrollInfo.scrollDelta <= 0 ? 1 : (float)Math.Clamp((SystemTimeInMilliseconds - scrollInfo.scrollingStart) / scrollInfo.scrollDelta, 0, 1);
        SetViewTop(top + (goal - top) * fraction);
        UpdateScrollItems();
        if (SpaceBelow < 0)
        {
            // A goal past either end stops at that end and finishes the animation, since it could
            // not come within reach of its goal.
            SetViewTop(Math.Max(0, ContentSize - ViewportSize));
            scrollInfo.ResetScroll();
            UpdateScrollItems();
        }
        else if (ViewTop < 0)
        {
            SetViewTop(0);
            scrollInfo.ResetScroll();
            UpdateScrollItems();
        }
    }
}
