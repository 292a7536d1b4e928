/*
 * Joins the header, channel list, message list and input into one working chat screen. OnEnable
 * subscribes to the child views' events and OnDisable takes the same handlers off again. Choosing
 * a channel points the message list and the title at it, and both send methods read that same
 * selection when they run. A send builds one model, adds it to the message list as Pending and
 * hands it to _sends, whose callbacks add the same model again so that its cell shows the new
 * state. Update ticks _sends, so retries move on while this component is being updated.
 */
using System.Globalization;
using System.Numerics;
using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The kit's full chat screen: header, the channel panel that a slide uncovers, the selected channel's messages and
/// the input. It owns the send path: a sent text shows at once as a pending cell, goes out through the chat client
/// and moves to sent and published. Main thread only.
/// </summary>
public class VocoraChatView : VocoraBaseComponent
{
    /// <summary>Seconds the channel panel takes to slide.</summary>
    public const float SlideSeconds = 0.25f;

    public VocoraHeaderView? HeaderView;
    public VocoraChannelsView? ChannelsView;
    public VocoraMessagesView? MessagesView;
    public VocoraInputView? InputView;

    /// <summary>The signed-in player's avatar value, read for every message sent; none sends an empty avatar.</summary>
    public Func<string?>? AvatarSource { get; set; }

    /// <summary>
    /// These flags hold the last value given to each property, even while the child view is
    /// missing. A setter passes its value on just once, at the moment it runs, so a child assigned
    /// later needs the property set again.
    /// </summary>
    private bool _showChannels = true;
    private bool _showInputView = true;
    private bool _showHeaderView = true;
    private bool _showTranslation = true;
    private bool _showCloseButton = true;
    private bool _enableFetchHistory = true;
    /// <summary>
    /// True from the moment the panel starts to open, not when the slide ends. OnChannelsButton and
    /// CloseChannelPanelAtOnce both write it.
    /// </summary>
    private bool _isChannelListVisible;

    public bool IsChannelListVisible => _isChannelListVisible;

    public Action? onClose
    {
        get => HeaderView?.OnClose;
        set
        {
            if (HeaderView != null) HeaderView.OnClose = value;
        }
    }

    public bool ShowChannelsButton
    {
        get => _showChannels;
        set
        {
            _showChannels = value;
            HeaderView?.SetChannelButtonVisibility(value);
        }
    }

    public bool ShowInput
    {
        get => _showInputView;
        set
        {
            _showInputView = value;
            InputView?.GameObject.SetActive(value);
            // The message area's bottom edge is raised by the input's height so the two do not
            // overlap. An input 80 high gives an offset of 80; hiding it gives 0 and the list
            // takes the freed space.
            if (MessagesView != null && InputView != null)
                MessagesView.RectTransform.OffsetMin = new Vector2(0, value ? InputView.RectTransform.Height : 0);
        }
    }

    public bool ShowHeaderView
    {
        get => _showHeaderView;
        set
        {
            _showHeaderView = value;
            HeaderView?.SetVisibility(value);
            // The top edge counts downwards as negative, so a header 60 high gives -60 and a
            // hidden one 0. The header only turns transparent, so its height can still be read
            // here.
            if (MessagesView != null && HeaderView != null)
                MessagesView.RectTransform.OffsetMax = new Vector2(0, value ? -HeaderView.RectTransform.Height : 0);
        }
    }

    public bool ShowCloseButton
    {
        get => _showCloseButton;
        set
        {
            _showCloseButton = value;
            HeaderView?.SetCloseButtonVisibility(value);
        }
    }

    public bool EnableFetchHistory
    {
        get => _enableFetchHistory;
        set
        {
            _enableFetchHistory = value;
            if (MessagesView != null) MessagesView.EnableHistoryFetch = value;
        }
    }

    public bool ShowMessageTranslation
    {
        get => _showTranslation;
        set
        {
            _showTranslation = value;
            if (MessagesView != null) MessagesView.ShowMessageTranslation = value;
        }
    }

    public void AddChannel(string channelId, bool select) => ChannelsView?.AddChannel(channelId, select);

    public void RemoveChannel(string channelId) => ChannelsView?.RemoveChannel(channelId);

    /// <summary>
    /// Returns false when there is no channel list as well as when the list itself answers false.
    /// </summary>
    public bool SetCurrentChannel(string channelId) => ChannelsView?.SetChannel(channelId) ?? false;

    public void SetCustomDataViewSource(IVocoraCustomMessageCellViewDataSource? source) => MessagesView?.SetCustomDataSource(source);

    public void Reset()
    {
        if (HeaderView?.TitleLabel != null) HeaderView.TitleLabel.Text = "";
        ChannelsView?.Reset();
        MessagesView?.Reset();
        InputView?.Reset();
        CloseChannelPanelAtOnce();
    }

    /// <summary>
    /// The first child is the part that moves aside to uncover the channel panel, so the order of
    /// the children matters. With no children this is null and the callers skip the movement.
    /// </summary>
    private Platform.Ui.RectTransform? SlidingPart => GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetOrAddRectTransform() : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        InputView?.OnSendMessage.AddListener(SendMessage);
        InputView?.OnSendData.AddListener(SendData);
        ChannelsView?.OnChannelSelected.AddListener(OnChannelSelected);
        if (HeaderView != null)
        {
            // Adding to the delegates keeps callbacks set from outside, and the matching removal
            // in OnDisable takes away just this view's own handlers.
            HeaderView.OnChannel += OnChannelsButton;
            HeaderView.OnClose += OnCloseButton;
        }
        // A selection made while this view was disabled did not reach the handler, so the current
        // one is applied by hand. With nothing selected the message list is cleared.
        OnChannelSelected(ChannelsView?.CurrentSelectedChannel);
        InputView?.Reset();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        InputView?.OnSendMessage.RemoveListener(SendMessage);
        InputView?.OnSendData.RemoveListener(SendData);
        ChannelsView?.OnChannelSelected.RemoveListener(OnChannelSelected);
        if (HeaderView != null)
        {
            HeaderView.OnChannel -= OnChannelsButton;
            HeaderView.OnClose -= OnCloseButton;
        }
    }

    private void OnChannelSelected(VocoraChannelModel? channel)
    {
        if (channel == null)
        {
            MessagesView?.Reset();
            return;
        }
        MessagesView?.SetChannel(channel.Id);
        if (HeaderView?.TitleLabel != null) HeaderView.TitleLabel.Text = channel.Name;
        // Toggling only while the panel is open means that choosing a channel closes it and can
        // never open it.
        if (_isChannelListVisible) OnChannelsButton();
    }

    private void OnChannelsButton()
    {
        // The flag flips before the null check, so the state changes even when there is nothing to
        // slide. On a screen 400 wide, opening moves the part from x 0 to 400 in 0.25 seconds, and
        // closing runs the same way back.
        _isChannelListVisible = !_isChannelListVisible;
        var part = SlidingPart;
        if (part == null) return;
        var w = RectTransform.Width;
        if (_isChannelListVisible) TweenRect.Begin(part, Vector2.Zero, new Vector2(w, 0), SlideSeconds, 0);
        else TweenRect.Begin(part, new Vector2(w, 0), Vector2.Zero, SlideSeconds, 0);
    }

    private void OnCloseButton() => CloseChannelPanelAtOnce();

    private void CloseChannelPanelAtOnce()
    {
        _isChannelListVisible = false;
        var part = SlidingPart;
        if (part == null) return;
        var tween = part.GameObject.GetComponent<TweenRect>();
        // A slide still under way has to be stopped first, or it would go on moving the part after
        // the position is set below.
        if (tween != null) tween.Enabled = false;
        part.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Static, so all chat views draw from one sequence and two of them do not hand out the same
    /// id.
    /// </summary>
    private static long _lastClientId;

    // Sends a failed publish again once the connection is back; a given-up one shows as not sent.
    private readonly VocoraSendRetry _sends = new(() => Platform.Engine.Time.UnscaledTime);

    protected override void Update() => _sends.Tick();

    /// <summary>
    /// The send time in milliseconds, used as the message's local id and "clientId"; two sends in the same
    /// millisecond get consecutive ids, so the second never takes the first one's cell.
    /// </summary>
    public static long NextClientId()
    {
        var now = VocoraUtils.Now();
        // Taking the larger value keeps ids rising even if the clock stands still or steps back.
        // With a last id of 1000, a clock at 1000 or 990 gives 1001, while a clock at 1500 gives
        // 1500.
        var id = Math.Max(now, Interlocked.Read(ref _lastClientId) + 1);
        Interlocked.Exchange(ref _lastClientId, id);
        return id;
    }

    private string Avatar() => AvatarSource?.Invoke() ?? "";

    /// <summary>
    /// Ignores empty text and does nothing without a selected channel. An exception in any later
    /// step, including getting the service, is logged and does not reach the input view.
    /// </summary>
    private void SendMessage(string text)
    {
        var channel = ChannelsView?.CurrentSelectedChannel;
        if (string.IsNullOrEmpty(text) || channel == null) return;
        try
        {
            var service = VocoraService.Instance;
            var t = NextClientId();
            // The client id travels with the message, so the server's copy can be matched to the
            // pending cell instead of adding a second one.
            var data = new Dictionary<string, string>
            {
                [VocoraMessageCellModel.KEY_CLIENT_ID] = t.ToString(CultureInfo.InvariantCulture),
                ["avatar"] = Avatar(),
            };
            var model = new VocoraMessageCellModel(t, service.UserId, service.UserName, channel.Id, text, data, null, t)
            {
                DeliveryState = VocoraChatCellDeliveryState.Pending,
            };
            // The cell is added before publishing, so it is already in the list when a callback
            // adds the model again. The first callback handles success, the second a send that was
            // given up.
            MessagesView?.AddMessage(model);
            _sends.Publish(channel.Id, text, data, channel.Meta.FilterContent, channel.Meta.PersistMessages, model,
                () => OnPublished(null, model, channel.Id, text), () => MessagesView?.AddMessage(model));
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling PublishMessage of VocoraService.", e);
        }
    }

    private void OnPublished(VocoraException? error, VocoraMessageCellModel model, string channelId, string content)
    {
        if (error != null) return;
        // The server's copy may be merged into this model before the publish callback runs. The
        // model is then already Published, and setting Sent would take it back a step.
        if (model.DeliveryState != VocoraChatCellDeliveryState.Published) model.DeliveryState = VocoraChatCellDeliveryState.Sent;
        MessagesView?.AddMessage(model);
        QueueTextMessageSent(channelId, content);
    }

    /// <summary>Queues the analytics event of a sent message; a failure there only reaches the kit's log.</summary>
    public static void QueueTextMessageSent(string channelId, string content)
    {
        try
        {
            // A missing service, client or ingestion object means that no event is queued, without
            // an error.
            if (VocoraService.TryGetInstance(out var service)) service!.Client?.Ingestion?.TextMessageSent(channelId, content, service.UserName);
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling TextMessageSent of VocoraService.", e);
        }
    }

    /// <summary>
    /// Follows the same path as SendMessage, but the message has no text and gets no avatar entry;
    /// its content is the map. A null map is ignored, while an empty one is sent with just the
    /// client id.
    /// </summary>
    private void SendData(Dictionary<string, string>? data)
    {
        var channel = ChannelsView?.CurrentSelectedChannel;
        if (data == null || channel == null) return;
        try
        {
            var service = VocoraService.Instance;
            var t = NextClientId();
            // The caller's map stays as the caller gave it: the message carries a copy with the client id added.
            var sent = new Dictionary<string, string>(data);
            // Add throws if the caller's map already holds the client id key. The catch below logs
            // it, and since this comes before AddMessage and Publish, nothing is shown or sent.
            sent.Add(VocoraMessageCellModel.KEY_CLIENT_ID, t.ToString(CultureInfo.InvariantCulture));
            var model = new VocoraMessageCellModel(t, service.UserId, service.UserName, channel.Id, "", sent, null, t)
            {
                DeliveryState = VocoraChatCellDeliveryState.Pending,
            };
            MessagesView?.AddMessage(model);
            _sends.Publish(channel.Id, "", sent, channel.Meta.FilterContent, channel.Meta.PersistMessages, model,
                () => OnPublished(null, model, channel.Id, KitUtils.GetDictionaryToString(sent, VocoraMessageCellModel.KEY_CLIENT_ID)),
                () => MessagesView?.AddMessage(model));
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling PublishMessage of VocoraService.", e);
        }
    }

    /// <summary>
    /// The change is only logged here; waiting sends are driven by the Tick call in Update.
    /// </summary>
    protected override void OnConnectionStateChange(bool isConnected) =>
        VocoraLogger.D("OnConnectionStateChange isConnected " + isConnected);
}
