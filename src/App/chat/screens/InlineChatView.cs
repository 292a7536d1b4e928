using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// The live show's chat strip: the global channel, or for a player who joined for a team a tab bar with the team
/// channel first. The show's panel only activates and deactivates it; every activation sets it up afresh for the
/// current team, and every deactivation clears the list and the typed text.
/// </summary>
public sealed class InlineChatView : Component
{
    public const string GlobalChannel = Constants.Data.CHAT_GLOBAL_CHANNEL_ID;

    /// <summary>The label colour of a tab that is off.</summary>
    public static readonly Color TabOffColor = new(0.5546875f, 0.5546875f, 0.5703125f, 1f);

    /// <summary>The image of a tab that is on; a tab that is off draws no image but still takes taps.</summary>
    public static readonly Color TabOnColor = ShellTheme.Primary;

    public VocoraKeyboardInputView? inputView;
    public VocoraInlineMessagesView? messagesView;
    public GameObject? tabBar;
    public UIButton? globalButton;
    public UIButton? teamButton;

    private string _channel = "";
    private bool _setUp;
    // Taken when the strip is set up: a missing user service stops the set-up with its name, and the send's catch
    // and log are left to the publish alone.
    private UserService? _user;

    // Sends a failed publish again once the connection is back.
    private readonly VocoraSendRetry _sends = new(() => Time.UnscaledTime);

    protected override void Update() => _sends.Tick();

    public string Channel => _channel;

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.Hold(inputView?.OnSendMessage, (Action<string>)SendMessage, static (e, h) => e.AddListener(h), static (e, h) => e.RemoveListener(h));
        _listening.On(globalButton?.onClick, OnGlobalTab);
        _listening.On(teamButton?.onClick, OnTeamTab);
        if (_setUp) SetUp();
    }

    protected override void Start()
    {
        SetUp();
        _setUp = true;
    }

    protected override void OnDisable()
    {
        _listening.RemoveAll();
        messagesView?.Reset();
        inputView?.Reset();
        _channel = "";
        tabBar?.SetActive(false);
        foreach (var tab in new[] { globalButton, teamButton })
        {
            if (tab == null) continue;
            if (tab.image != null) tab.image.Color = Color.Clear;
            if (tab.button != null) tab.button.Interactable = false;
        }
    }

    private static string TeamId() => ServiceProvider.Require<QuizService>().TeamId ?? "";

    private void SetUp()
    {
        _user = ServiceProvider.Require<UserService>();
        var teamId = TeamId();
        _channel = teamId.Length > 0 ? teamId : GlobalChannel;
        if (teamId.Length == 0)
        {
            ShowTabBar(false);
            messagesView?.SetChannel(GlobalChannel);
            return;
        }
        ShowTabBar(true);
        if (teamButton?.text != null)
        {
            var name = ServiceProvider.Require<TeamsService>().GetTeamName(teamId) ?? "";
            teamButton.text.Text = name.Length > 0 ? name : "Team";
        }
        OnTeamTab("");
    }

    // The tabs are a column at the list's left: the list moves right of them and keeps its height, so its rows
    // show whole in either tab; without a team tab it takes the strip's whole width.
    private void ShowTabBar(bool shown)
    {
        if (tabBar == null) return;
        tabBar.SetActive(shown);
        var tabs = tabBar.GetComponent<RectTransform>();
        var list = messagesView?.GetComponent<RectTransform>();
        if (tabs != null && list != null) list.OffsetMin = new Vector2(shown ? tabs.OffsetMax.X : 0, list.OffsetMin.Y);
    }

    private void OnTeamTab(string _) => SelectTab(team: true);

    private void OnGlobalTab(string _) => SelectTab(team: false);

    private void SelectTab(bool team)
    {
        SetTab(teamButton, team);
        SetTab(globalButton, !team);
        messagesView?.Reset();
        var teamId = TeamId();
        _channel = team && teamId.Length > 0 ? teamId : GlobalChannel;
        messagesView?.SetChannel(_channel);
    }

    private static void SetTab(UIButton? tab, bool on)
    {
        if (tab == null) return;
        if (tab.image != null) tab.image.Color = on ? TabOnColor : Color.Clear;
        if (tab.text != null) tab.text.Color = on ? Color.White : TabOffColor;
        if (tab.button != null) tab.button.Interactable = !on;
    }

    private void SendMessage(string text)
    {
        if (string.IsNullOrEmpty(text) || _channel.Length == 0) return;
        var target = _channel;
        // The send listens from the strip's enabling, the set-up comes at its start: a send before it has no sender.
        if (_user is not { } user) return;
        try
        {
            var service = VocoraService.Instance;
            var t = VocoraChatView.NextClientId();
            var data = new Dictionary<string, string>
            {
                [VocoraMessageCellModel.KEY_CLIENT_ID] = t.ToString(CultureInfo.InvariantCulture),
                ["avatar"] = user.UserAvatar ?? "",
            };
            var model = new VocoraMessageCellModel(t, service.UserId, service.UserName, target, text, data, null, t)
            {
                DeliveryState = VocoraChatCellDeliveryState.Pending,
            };
            messagesView?.AddMessage(model);
            _sends.Publish(target, text, data, true, true, model, () =>
            {
                if (model.DeliveryState != VocoraChatCellDeliveryState.Published) model.DeliveryState = VocoraChatCellDeliveryState.Sent;
                messagesView?.AddMessage(model);
                VocoraChatView.QueueTextMessageSent(target, text);
            }, () => messagesView?.AddMessage(model));
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling PublishMessage of VocoraService.", e);
        }
    }
}
