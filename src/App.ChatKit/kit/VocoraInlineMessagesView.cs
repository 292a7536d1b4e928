/*
 * Shows one channel's messages as a scrolling list of identical rows. SetChannel fills _rows from
 * the service's store; after that, service events and AddMessage add, update or remove single
 * rows. These paths do not redraw at once but set _isDirty and, when the list should follow,
 * _resetScroll. LateUpdate then refreshes the content and, in a later frame, scrolls to the last
 * row. The scroll view asks back through GetItemCount, GetItemType and GetListItem.
 */
using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The in-show chat's compact list: one row type, no date headers, no indicator and no history; it always follows the
/// newest message. Lookup, merging and the order are those of the chat screen's list. Main thread only.
/// </summary>
public class VocoraInlineMessagesView : VocoraBaseComponent, ICustomScrollRectDataSource
{
    public enum ChatCellViewType
    {
        MessageAction = 0,
    }

    public CustomScrollRect? ScrollRect;

    private string _channel = "";
    private readonly MessageListKeeper _rows = new();
    private string _userId = "";
    private bool _isDirty;
    /// <summary>
    /// A request to scroll to the last row, which stays set until LateUpdate has carried it out.
    /// </summary>
    private bool _resetScroll;
    private bool _userScroll;
    private bool _isInitialized;
    private bool _isFetchHistoryInProgress;
    private VocoraPrefab? _template;

    public string ChannelId => _channel;

    public IReadOnlyList<VocoraMessageCellModel> Items => _rows.Items;

    protected override void Start() => Initialize();

    /// <summary>
    /// Runs once, from Start, SetChannel or Reset, whichever comes first. The flag is set before
    /// the null check, so ScrollRect must be assigned before that first call.
    /// </summary>
    private void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        _rows.Items.Clear();
        _template = KitUtils.LoadPrefabs<VocoraPrefab>("MessageCells/InlineCell");
        if (ScrollRect == null) return;
        ScrollRect.pullDirection = PullDirection.Up;
        ScrollRect.Initialize(this);
        ScrollRect.RebuildContent();
    }

    public void SetChannel(string channelId)
    {
        // Resetting first removes the old channel's rows, so they do not remain if the new id is
        // null or empty and the method returns early.
        Reset();
        Initialize();
        _channel = channelId ?? "";
        try
        {
            _userId = VocoraService.Instance.UserId ?? "";
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling VocoraService.", e);
        }
        // Must be set before LoadMessages, because the lookup treats the user's own messages
        // differently from other people's. If the service fails above, the previous user id stays
        // in use.
        _rows.UserId = _userId;
        if (_channel.Length == 0) return;
        LoadMessages();
        _isDirty = true;
        _resetScroll = true;
        _userScroll = false;
    }

    public void Reset()
    {
        Initialize();
        _channel = "";
        _rows.Clear();
        ScrollRect?.RefreshContent();
        _isFetchHistoryInProgress = false;
    }

    /// <summary>Reloads the shown channel from its store.</summary>
    public void LoadMessages()
    {
        VocoraChannelModel? channel;
        try
        {
            channel = VocoraService.Instance.GetChannel(_channel);
        }
        catch (Exception e)
        {
            VocoraLogger.W("The channel " + _channel + " could not be looked up", e);
            channel = null;
        }
        // A channel that was not found gives an empty sequence. The last argument is true for the
        // user's own rows that have not reached Published, such as a pending send.
        _rows.Refill(_userId, channel?.Messages.Select(VocoraMessagesView.ToCell) ?? [],
            i => i.From == _userId && i.DeliveryState != VocoraChatCellDeliveryState.Published);
    }

    /// <summary>Reloads and follows the newest message.</summary>
    public void LoadMessagesAndScroll()
    {
        LoadMessages();
        _isDirty = true;
        _resetScroll = true;
    }

    public void AddMessage(VocoraMessageCellModel? model)
    {
        if (model != null) AddOrUpdate(model);
    }

    /// <summary>
    /// While no channel is set nothing is accepted, and afterwards only messages addressed to the
    /// shown channel. Date cells are refused because this list has no row type for them.
    /// </summary>
    private bool Accepts(VocoraMessageCellModel model) =>
        _channel.Length > 0 && model.Type != VocoraChatCellType.DateCell && model.To == _channel;

    private void AddOrUpdate(VocoraMessageCellModel model)
    {
        if (!Accepts(model)) return;
        // The keeper decides between a new row and an update, and uses these methods to insert a
        // row, check its position and take it out. Only a new row asks for scrolling, so an edited
        // message does not move the list.
        bool added = _rows.AddOrUpdate(model, Place, IsInPlace, _rows.Items.RemoveAt);
        _isDirty = true;
        if (added) _resetScroll = true;
    }

    // A message goes behind the last one before it in list order, so a late arrival of an earlier message still
    // reads in order.
    private void Place(VocoraMessageCellModel model)
    {
        // The search runs from the end, where new messages usually belong. With rows ordered 10,
        // 20, 30, a 25 passes 30, stops at 20 and goes in at index 2. Equal messages keep their
        // order of arrival.
        int at = _rows.Items.Count;
        while (at > 0 && VocoraMessageOrder.Instance.Compare(_rows.Items[at - 1], model) > 0) at--;
        _rows.Items.Insert(at, model);
    }

    /// <summary>
    /// Compares a row with its direct neighbours, leaving out the missing side at either end. Equal
    /// neighbours count as in order, which agrees with Place.
    /// </summary>
    private bool IsInPlace(int index) =>
        (index == 0 || VocoraMessageOrder.Instance.Compare(_rows.Items[index - 1], _rows.Items[index]) <= 0)
        && (index == _rows.Items.Count - 1 || VocoraMessageOrder.Instance.Compare(_rows.Items[index], _rows.Items[index + 1]) <= 0);

    private void Remove(VocoraMessageCellModel model)
    {
        if (!Accepts(model)) return;
        if (_rows.Remove(model)) _isDirty = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        try
        {
            var service = VocoraService.Instance;
            service.OnChannelMessagePublish += OnPublishOrUpdate;
            service.OnChannelMessageUpdate += OnPublishOrUpdate;
            service.OnChannelMessageDelete += OnDelete;
            service.OnChannelMessagesAvailable += OnMessagesAvailable;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while binding event of VocoraService.", e);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        try
        {
            // With no service instance left there is nothing to unsubscribe from, so the method
            // just returns.
            if (!VocoraService.TryGetInstance(out var service)) return;
            service!.OnChannelMessagePublish -= OnPublishOrUpdate;
            service.OnChannelMessageUpdate -= OnPublishOrUpdate;
            service.OnChannelMessageDelete -= OnDelete;
            service.OnChannelMessagesAvailable -= OnMessagesAvailable;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while binding event of VocoraService.", e);
        }
    }

    private void OnPublishOrUpdate(string channelId, VocoraChannelMessage message)
    {
        if (channelId == _channel) AddOrUpdate(VocoraMessagesView.ToCell(message));
    }

    private void OnDelete(string channelId, VocoraChannelMessage message)
    {
        // The cell passed on is newly built from the deleted message and is not the object held in
        // the list.
        if (channelId == _channel) Remove(VocoraMessagesView.ToCell(message));
    }

    private void OnMessagesAvailable(string channelId)
    {
        // The second test matters when no channel is set, since an empty id from the event would
        // otherwise equal the empty _channel.
        if (channelId != _channel || _channel.Length == 0) return;
        LoadMessages();
        _isDirty = true;
        _resetScroll = true;
    }

    public int GetItemCount() => _rows.Items.Count;

    /// <summary>
    /// With a single type, any recycled row can be filled with any message.
    /// </summary>
    public int GetItemType(int index) => (int)ChatCellViewType.MessageAction;

    /// <summary>
    /// Creates a row only when the scroll view passes none to reuse; both kinds are then filled
    /// afresh. Returns null if the template or the content node is missing.
    /// </summary>
    public GameObject? GetListItem(int index, int itemType, GameObject? obj)
    {
        if (obj == null)
        {
            if (_template == null || ScrollRect?.Content == null)
            {
                VocoraLogger.E("No cell template for the inline list");
                return null;
            }
            obj = _template.Instantiate(ScrollRect.Content.GameObject);
        }
        var cell = obj.GetComponent<VocoraInlineMessageCellView>();
        if (cell == null) return obj;
        cell.rowNumber = index;
        cell.SetData(_rows.Items[index], false);
        return obj;
    }

    protected override void LateUpdate()
    {
        if (ScrollRect == null) return;
        _ = _isFetchHistoryInProgress;
        // Refreshing and scrolling take separate frames, so the scroll works on content that
        // already includes the new row. With 5 rows, one frame refreshes and the next clean one
        // scrolls to index 4. On an empty list the scroll request waits for a first row.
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
}
