/*
 * Keeps the rows of one channel, messages and date headers mixed in one list held by _rows, and
 * feeds them to the scroll view. SetChannel clears and fills the list; later changes come from the
 * service events bound in OnEnable or from AddMessage, and pass through AddOrUpdate or Remove,
 * where Place, IsInPlace and Detach keep order and headers right. These paths set _isDirty and,
 * for new rows, _resetScroll; LateUpdate then refreshes the view and, in a later frame, scrolls to
 * the end. _userScroll holds that scroll back while older messages are read.
 */
using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The chat screen's message list: the messages of one channel with a date header before each new local day, merged
/// with the live events of <see cref="VocoraService"/>, each placed by the server's order (<see cref="VocoraMessageOrder"/>)
/// whatever the order it arrives in. It follows the newest message unless the user reads older
/// ones (then a new message shows <see cref="ScrollIndicator"/>), and with <see cref="EnableHistoryFetch"/> a pull at
/// the top loads the previous page. It is the data source of its <see cref="CustomScrollRect"/>. Main thread only.
/// </summary>
public class VocoraMessagesView : VocoraBaseComponent, ICustomScrollRectDataSource
{
    /// <summary>
    /// The values are both the item types given to the scroll view and the indexes into _templates,
    /// so a new value needs a larger array and a wider range check in GetListItem.
    /// </summary>
    public enum ChatCellViewType
    {
        YoursMessageAction = 0,
        TheirsMessageAction = 1,
        TheirsRepeatMessageAction = 2,
        DateHeader = 3,
    }

    /// <summary>How far from the bottom (canvas units) the user must read for the list to stop following.</summary>
    public const float UserScrollThreshold = 50;

    public Image? BackgroundImage;
    public CustomScrollRect? ScrollRect;
    public VocoraTooltipComponent? OptionsMenu;
    public VocoraSpinnerComponent? Spinner;
    public Button? ScrollIndicator;

    private VocoraChannelModel? _channel;
    private readonly MessageListKeeper _rows = new();
    /// <summary>
    /// The message the next appended one is compared with to decide on a date header; null makes
    /// the next one get a header.
    /// </summary>
    private VocoraChannelMessage? _lastAction;
    private IVocoraCustomMessageCellViewDataSource? _chatDataSource;
    private string _userId = "";
    private bool _isDirty;
    /// <summary>
    /// A wish to scroll to the last row. It stays set while _userScroll is true and is carried out
    /// once the user is back near the bottom.
    /// </summary>
    private bool _resetScroll;
    private bool _userScroll;
    /// <summary>
    /// Tells a drag by the user from scrolling done by code, which must not change _userScroll.
    /// </summary>
    private bool _pointerDown;
    private bool _isInitialized;
    private bool _isFetchHistoryInProgress;
    private readonly VocoraPrefab?[] _templates = new VocoraPrefab?[4];

    public bool EnableHistoryFetch { get; set; }

    public bool ShowMessageTranslation { get; set; }

    public VocoraChannelModel? Channel => _channel;

    /// <summary>
    /// The row list itself, date headers included, so its count is not the number of messages.
    /// </summary>
    public IReadOnlyList<VocoraMessageCellModel> Items => _rows.Items;

    public bool IsUserScrolling => _userScroll;

    public bool IsFetchHistoryInProgress => _isFetchHistoryInProgress;

    protected override void Start() => Initialize();

    /// <summary>
    /// Runs once, from Start, SetChannel or Reset, whichever comes first, so a channel may be set
    /// before Start. ScrollRect must be assigned by then, as the flag is set before it is checked.
    /// </summary>
    private void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        _rows.Clear();
        _templates[(int)ChatCellViewType.YoursMessageAction] = KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/UserCell");
        _templates[(int)ChatCellViewType.TheirsMessageAction] = KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/OtherCell");
        _templates[(int)ChatCellViewType.TheirsRepeatMessageAction] = KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/OtherRepeatCell");
        _templates[(int)ChatCellViewType.DateHeader] = KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/DateHeaderCell");
        if (ScrollRect == null) return;
        ScrollRect.pullDirection = PullDirection.Up;
        ScrollRect.Initialize(this);
        ScrollRect.RebuildContent();
    }

    /// <summary>
    /// Only stores the flags, which are read at the next pull and the next fill of a cell; rows
    /// already drawn stay as they are.
    /// </summary>
    public void Setup(bool enableFetchHistory, bool showTranslation)
    {
        EnableHistoryFetch = enableFetchHistory;
        ShowMessageTranslation = showTranslation;
    }

    public void SetCustomDataSource(IVocoraCustomMessageCellViewDataSource? source) => _chatDataSource = source;

    public void SetChannel(string channelId)
    {
        Reset();
        Initialize();
        _channel = LookUp(channelId);
        // With no channel found the list stays empty, and Accepts turns down messages until
        // another channel is set.
        if (_channel != null)
        {
            LoadChannel(resetIndicator: true);
            _isDirty = true;
            _resetScroll = true;
            _userScroll = false;
        }
        try
        {
            _userId = VocoraService.Instance.UserId ?? "";
        }
        catch (Exception e)
        {
            // The view goes on without the service: the error is logged and _userId keeps its
            // former value.
            VocoraLogger.E("Something went wrong while calling VocoraService.", e);
        }
        _rows.UserId = _userId;
    }

    /// <summary>
    /// Turns a failing service into null, which callers take as "no channel".
    /// </summary>
    private static VocoraChannelModel? LookUp(string? channelId)
    {
        try
        {
            return VocoraService.Instance.GetChannel(channelId);
        }
        catch (Exception e)
        {
            VocoraLogger.W("The channel " + channelId + " could not be looked up", e);
            return null;
        }
    }

    public void Reset()
    {
        Initialize();
        _channel = null;
        Spinner?.HideSpinner();
        _rows.Clear();
        // Redrawn at once and not through _isDirty, so the old channel's rows do not stay on
        // screen until the next LateUpdate.
        ScrollRect?.RefreshContent();
        _isFetchHistoryInProgress = false;
        _lastAction = null;
    }

    public void AddMessage(VocoraMessageCellModel? model)
    {
        if (model != null) AddOrUpdate(model);
    }

    private void LoadChannel(bool resetIndicator)
    {
        if (resetIndicator)
        {
            _userScroll = false;
            ScrollIndicator?.GameObject.SetActive(false);
        }
        // Must come before the refill, which calls AddDateHeaderIfNeeded: with a message of the
        // former list left here, the first row could lose its header.
        _lastAction = null;
        OptionsMenu?.GameObject.SetActive(false);
        // Own sends that the store does not hold yet (not echoed, or sent while the channel reloaded) stay at the end.
        _rows.Refill(_userId, _channel?.Messages.Select(ToCell),
            item => item.Type == VocoraChatCellType.ChatCell && item.From == _userId && item.DeliveryState != VocoraChatCellDeliveryState.Published,
            AddDateHeaderIfNeeded);
    }

    /// <summary>
    /// Marks the copy as Published, which makes VocoraMessageOrder sort it by its id ahead of sends
    /// not yet confirmed.
    /// </summary>
    internal static VocoraMessageCellModel ToCell(VocoraChannelMessage message) =>
        new(message.Id, message.From, message.Nick, message.To, message.Body, message.Data, message.Translations, message.Created)
        {
            DeliveryState = VocoraChatCellDeliveryState.Published,
        };

    /// <summary>
    /// Appends a header when the message opens a new day; the message itself is added after it by
    /// the caller. Works only for a message going to the end of the list.
    /// </summary>
    private void AddDateHeaderIfNeeded(VocoraMessageCellModel message)
    {
        if (_lastAction != null)
        {
            var day = KitUtils.GetDateTimeToUnixTime(_lastAction.Created).Date;
            // Counted from midnight of the last message's day. Last at 23:50 and this one at 00:10
            // the next day gives 1 day and 10 minutes, cut to 1, so a header; 09:00 and 23:00 on
            // one day give 0. An earlier date gives zero or less and no header.
            var days = (int)(KitUtils.GetDateTimeToUnixTime(message.Created) - day).TotalDays;
            _lastAction = message;
            if (days < 1) return;
        }
        else
        {
            _lastAction = message;
        }
        // The first message after a reset gets here without a comparison, so a filled list starts
        // with a header.
        _rows.Items.Add(Header(message));
    }

    /// <summary>
    /// A header is a full copy of its message, id included; only Type tells the two apart, so scans
    /// for neighbouring messages must check it.
    /// </summary>
    private static VocoraMessageCellModel Header(VocoraMessageCellModel message) =>
        new(message.Id, message.From, message.Nick, message.To, message.Body, message.Data, message.Translations, message.Created)
        {
            Type = VocoraChatCellType.DateCell,
            DeliveryState = message.DeliveryState,
        };

    // Whether a message dated later starts a later local day than the one before it (whole days from that one's midnight).
    private static bool StartsNewDay(VocoraMessageCellModel before, VocoraMessageCellModel later)
    {
        var day = KitUtils.GetDateTimeToUnixTime(before.Created).Date;
        return (int)(KitUtils.GetDateTimeToUnixTime(later.Created) - day).TotalDays >= 1;
    }

    /// <summary>
    /// Puts a new message at its place in <see cref="VocoraMessageOrder"/>: at the end with the date-header check as
    /// usual, or (a message that arrived before an earlier one) between its neighbours, with the headers of both set
    /// again.
    /// </summary>
    private void Place(VocoraMessageCellModel model)
    {
        var items = _rows.Items;
        // Walks back from the end past headers and messages that sort after the new one. prev ends
        // at the last message that may stand before it, or -1; this relies on the list being
        // sorted already.
        int prev = items.Count - 1;
        while (prev >= 0 && (items[prev].Type == VocoraChatCellType.DateCell || VocoraMessageOrder.Instance.Compare(items[prev], model) > 0)) prev--;
        // Moves on to the message that will follow; the rows between prev and next are its
        // headers.
        int next = prev + 1;
        while (next < items.Count && items[next].Type == VocoraChatCellType.DateCell) next++;
        if (next >= items.Count)
        {
            AddDateHeaderIfNeeded(model);
            items.Add(model);
            return;
        }
        // From here the message goes between others. _lastAction stays, since the last message is
        // still the same.
        int at = prev + 1;
        bool header = prev < 0 || StartsNewDay(items[prev], model);
        items.Insert(at, model);
        if (header) items.Insert(at, Header(model));
        // Example: day 1 message A, header, day 2 message C, and B of day 2 comes between. prev is
        // 0, next 2, at 1; B goes in with its own header, giving A, header, B, header, C. mine is
        // 2 and following 4, so hadHeader is true; B and C share a day, and the old header at 3 is
        // removed.
        int mine = header ? at + 1 : at;
        int following = next + (header ? 2 : 1);
        bool hadHeader = following - mine > 1;
        bool needsHeader = StartsNewDay(model, items[following]);
        if (needsHeader && !hadHeader) items.Insert(following, Header(items[following]));
        else if (!needsHeader && hadHeader) items.RemoveRange(mine + 1, following - mine - 1);
    }

    // Whether a filed item still sits between its neighbours in list order (the server's copy of an own send may not).
    private bool IsInPlace(int index)
    {
        var items = _rows.Items;
        // Comparing with the nearest message on each side is enough, as the others are in order
        // among themselves.
        for (int i = index - 1; i >= 0; i--)
        {
            if (items[i].Type == VocoraChatCellType.DateCell) continue;
            if (VocoraMessageOrder.Instance.Compare(items[i], items[index]) > 0) return false;
            break;
        }
        for (int i = index + 1; i < items.Count; i++)
        {
            if (items[i].Type == VocoraChatCellType.DateCell) continue;
            return VocoraMessageOrder.Instance.Compare(items[index], items[i]) <= 0;
        }
        return true;
    }

    // Takes an item out to place it again: its own header goes, and the next message gets the header it now needs.
    private void Detach(int index)
    {
        var items = _rows.Items;
        var item = items[index];
        // Takes in the headers directly above the item, so that they leave together with it.
        int start = index;
        while (start > 0 && items[start - 1].Type == VocoraChatCellType.DateCell) start--;
        items.RemoveRange(start, index - start + 1);
        int next = start;
        while (next < items.Count && items[next].Type == VocoraChatCellType.DateCell) next++;
        // Nothing follows, so headers left at the end would have no message below them.
        if (next >= items.Count) items.RemoveRange(start, items.Count - start);
        else
        {
            // start is now where the item stood, and the row before it, if any, is a message.
            // Taking the first of two messages of one day removes their shared header, so the
            // second gets a new one here.
            bool needsHeader = start == 0 || StartsNewDay(items[start - 1], items[next]);
            bool hasHeader = next > start;
            if (needsHeader && !hasHeader) items.Insert(start, Header(items[next]));
            else if (!needsHeader && hasHeader) items.RemoveRange(start, next - start);
        }
        // Without this, placing the item again at the end would compare it with itself and miss a
        // new day. With no message left it becomes null, and the next one gets a header.
        if (ReferenceEquals(_lastAction, item)) _lastAction = items.LastOrDefault(i => i.Type == VocoraChatCellType.ChatCell);
    }

    /// <summary>
    /// Headers are made only by this class, and a message to another channel must not enter the
    /// list.
    /// </summary>
    private bool Accepts(VocoraMessageCellModel model) =>
        _channel != null && model.Type != VocoraChatCellType.DateCell && model.To == _channel.Id;

    private void AddOrUpdate(VocoraMessageCellModel model)
    {
        if (!Accepts(model)) return;
        // The keeper decides whether this is a new row or a newer copy of one it holds, and uses
        // the three callbacks to put it in order.
        bool added = _rows.AddOrUpdate(model, Place, IsInPlace, Detach);
        _isDirty = true;
        // A changed row is only redrawn; it neither moves the view nor shows the indicator.
        if (!added) return;
        _resetScroll = true;
        ScrollIndicator?.GameObject.SetActive(_userScroll);
    }

    private void Remove(VocoraMessageCellModel model)
    {
        if (!Accepts(model)) return;
        if (_rows.Remove(model)) _isDirty = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A failure here is logged and not passed on, so the scroll and button listeners below are
        // still bound.
        try
        {
            var service = VocoraService.Instance;
            service.OnChannelMessagePublish += OnChannelMessagePublish;
            service.OnChannelMessageUpdate += OnChannelMessageUpdate;
            service.OnChannelMessageDelete += OnChannelMessageDelete;
            service.OnChannelMessagesAvailable += OnChannelMessagesAvailable;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while binding event of VocoraService.", e);
        }
        ScrollIndicator?.OnClick.AddListener(OnScrollIndicatorClicked);
        if (ScrollRect == null) return;
        ScrollRect.OnValueChanged.AddListener(OnScrollValueChanged);
        ScrollRect.onPullToRefresh.AddListener(OnPullToRefresh);
        ScrollRect.onPointerDown.AddListener(OnPointerDown);
        ScrollRect.onPointerUp.AddListener(OnPointerUp);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        try
        {
            // Unbinds only from a service that exists, and does not ask for one through Instance
            // as OnEnable does.
            if (VocoraService.TryGetInstance(out var service))
            {
                service!.OnChannelMessagePublish -= OnChannelMessagePublish;
                service.OnChannelMessageUpdate -= OnChannelMessageUpdate;
                service.OnChannelMessageDelete -= OnChannelMessageDelete;
                service.OnChannelMessagesAvailable -= OnChannelMessagesAvailable;
            }
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while binding event of VocoraService.", e);
        }
        ScrollIndicator?.OnClick.RemoveListener(OnScrollIndicatorClicked);
        if (ScrollRect == null) return;
        ScrollRect.OnValueChanged.RemoveListener(OnScrollValueChanged);
        ScrollRect.onPullToRefresh.RemoveListener(OnPullToRefresh);
        ScrollRect.onPointerDown.RemoveListener(OnPointerDown);
        ScrollRect.onPointerUp.RemoveListener(OnPointerUp);
        // The release can no longer reach OnPointerUp; left true, it would make later scrolling by
        // code count as the user's.
        _pointerDown = false;
    }

    private bool IsShown(string channelId) => _channel != null && _channel.Id == channelId;

    private void OnChannelMessagePublish(string channelId, VocoraChannelMessage message)
    {
        if (IsShown(channelId)) AddOrUpdate(ToCell(message));
    }

    /// <summary>
    /// Handled like a publish, so an update for a message not in the list is offered to the keeper
    /// as well.
    /// </summary>
    private void OnChannelMessageUpdate(string channelId, VocoraChannelMessage message)
    {
        if (IsShown(channelId)) AddOrUpdate(ToCell(message));
    }

    private void OnChannelMessageDelete(string channelId, VocoraChannelMessage message)
    {
        if (IsShown(channelId)) Remove(ToCell(message));
    }

    private void OnChannelMessagesAvailable(string channelId)
    {
        if (!IsShown(channelId)) return;
        // Looked up again to read the messages the service holds now; if that fails, the rows on
        // screen stay.
        var channel = LookUp(channelId);
        if (channel == null) return;
        _channel = channel;
        LoadChannel(resetIndicator: !_isFetchHistoryInProgress);
        _isDirty = true;
        _resetScroll = true;
        _userScroll = false;
    }

    public int GetItemCount() => _rows.Items.Count;

    public int GetItemType(int index)
    {
        var item = _rows.Items[index];
        if (item.Type == VocoraChatCellType.DateCell) return (int)ChatCellViewType.DateHeader;
        if (item.From == _userId) return (int)ChatCellViewType.YoursMessageAction;
        // Looks past date headers to the nearest earlier message: two messages of one user with a
        // header between them still make the second a repeat cell, without nick and avatar. The
        // first message in the list gets the full cell.
        for (var i = index - 1; i >= 0; i--)
        {
            var previous = _rows.Items[i];
            if (previous.Type == VocoraChatCellType.DateCell) continue;
            return previous.From == item.From ? (int)ChatCellViewType.TheirsRepeatMessageAction : (int)ChatCellViewType.TheirsMessageAction;
        }
        return (int)ChatCellViewType.TheirsMessageAction;
    }

    public GameObject? GetListItem(int index, int itemType, GameObject? obj)
    {
        // A cell handed in is reused and filled anew; a new one is built only when there is none.
        if (obj == null)
        {
            // A type outside 1 to 3 falls back to the own-message template.
            var template = itemType is >= 1 and <= 3 ? _templates[itemType] : _templates[0];
            if (template == null || ScrollRect?.Content == null)
            {
                VocoraLogger.E("No cell template for item type " + itemType);
                return null;
            }
            obj = template.Instantiate(ScrollRect.Content.GameObject);
        }
        var item = _rows.Items[index];
        var cell = obj.GetComponent<VocoraMessageCellView>();
        if (cell == null) return obj;
        // A header needs no row number, toggle handler or custom content, so it is done here.
        if (item.Type == VocoraChatCellType.DateCell)
        {
            cell.SetData(item, ShowMessageTranslation);
            return obj;
        }
        cell.rowNumber = index;
        cell.SetData(item, ShowMessageTranslation);
        // Assigned, not added, so a reused cell calls the list once per press.
        if (cell is VocoraMessageOtherRepeatCellView other) other.OnTranslateToggle = OnTranslateToggle;
        // Custom content is for messages with data: the custom source supplies it if set;
        // otherwise only a message with an empty body has SetCustomData called, with null.
        if (item.Data != null)
        {
            if (_chatDataSource != null) cell.SetCustomData(_chatDataSource.GetCustomMessageCellViewNode(item));
            else if (string.IsNullOrEmpty(item.Body)) cell.SetCustomData(null);
        }
        return obj;
    }

    /// <summary>
    /// Redraws the list with the switched text, and brings the last row back into view, as its end
    /// may have moved.
    /// </summary>
    private void OnTranslateToggle(int row)
    {
        ScrollRect?.RefreshContent();
        if (row == _rows.Items.Count - 1) ScrollRect?.GoToScrollItem(row);
    }

    protected override void LateUpdate()
    {
        if (ScrollRect == null) return;
        // Several changes in one frame cost one refresh. The scroll waits for a frame without
        // changes, so it works on refreshed content.
        if (_isDirty)
        {
            ScrollRect.RefreshContent();
            _isDirty = false;
        }
        else if (!_userScroll && _resetScroll && _rows.Items.Count > 0)
        {
            ScrollRect.GoToScrollItem(_rows.Items.Count - 1);
            _resetScroll = false;
        }
    }

    private void OnPointerDown() => _pointerDown = true;

    private void OnPointerUp() => _pointerDown = false;

    private void OnScrollValueChanged(System.Numerics.Vector2 _)
    {
        // A wheel step reads older messages on the desktop as a finger does on a phone.
        if (ScrollRect == null || (!_pointerDown && !ScrollRect.IsWheelScrolling)) return;
        if (OptionsMenu != null && OptionsMenu.GameObject.ActiveSelf) OptionsMenu.GameObject.SetActive(false);
        var content = ScrollRect.ContentSize;
        var viewport = ScrollRect.ViewportSize;
        // ContentPosition goes negative as the list moves down. Content 1000, viewport 400 and
        // position -500 leave 100 below the view, over the threshold, so following stops; at -560
        // only 40 are left and it goes on. Content that fits the viewport never stops it.
        _userScroll = content > viewport && content - (viewport + -ScrollRect.ContentPosition) > UserScrollThreshold;
        if (!_userScroll) ScrollIndicator?.GameObject.SetActive(false);
    }

    private void OnScrollIndicatorClicked()
    {
        if (!_userScroll) return;
        // Ends any movement still running, so it does not work against the jump that LateUpdate
        // makes.
        ScrollRect?.StopMovement();
        _resetScroll = true;
        _userScroll = false;
        ScrollIndicator?.GameObject.SetActive(false);
    }

    private void OnPullToRefresh()
    {
        if (_channel == null || !EnableHistoryFetch || _isFetchHistoryInProgress || _lastAction == null || _lastAction.Id < 2) return;
        // Set before the request, so a second pull is ignored and a callback that runs inside
        // FetchHistory can still clear it.
        _isFetchHistoryInProgress = true;
        Spinner?.ShowSpinner();
        var started = _channel.FetchHistory(OnHistoryFetched);
        // No callback is counted on when the fetch did not start, so the flag and spinner are
        // cleared here.
        if (!started) OnHistoryFetched();
    }

    /// <summary>
    /// Leaves the rows alone; they are refilled in OnChannelMessagesAvailable.
    /// </summary>
    private void OnHistoryFetched()
    {
        _isFetchHistoryInProgress = false;
        Spinner?.HideSpinner();
    }
}
