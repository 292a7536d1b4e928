/*
 * Lets the player belong to one guild at a time and chat in its channel through a popup.
 * SelectGuild and OnLeave keep _guildChannel, the service subscription and the title in step.
 * Membership survives closing the window, since RemoveListeners only unhooks buttons and hides the
 * popup; OnDestroy ends the subscription.
 */
using System.Globalization;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>Joining a guild subscribes its channel; the chat popup shows the global, local and guild channels.</summary>
public sealed class GuildViewSample : SampleScene
{
    public static readonly string[] Guilds = ["alpha", "beta", "gamma"];

    public List<(UIButton Button, string Guild)> guildButtons = new();
    public UIButton? leaveButton;
    public UIButton? chatButton;
    public UIButton? closeChatButton;
    public UIButton? backButton;
    public Label? titleLabel;
    public ChatPopup? popup;
    /// <summary>
    /// Null while no guild is joined, otherwise the id of the subscribed channel.
    /// </summary>
    private string? _guildChannel;

    public string? GuildChannel => _guildChannel;

    protected override void AddListeners()
    {
        base.AddListeners();
        foreach (var (button, guild) in guildButtons) button.onClick?.AddListener(_ => SelectGuild(guild));
        leaveButton?.onClick?.AddListener(OnLeave);
        chatButton?.onClick?.AddListener(OnChat);
        closeChatButton?.onClick?.AddListener(OnCloseChat);
        backButton?.onClick?.AddListener(OnBack);
        // Only without a guild, so a reopened window keeps its "Joined" title.
        if (titleLabel != null && _guildChannel == null) titleLabel.Text = "No Guild";
        popup?.Hide();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // The handlers were added as lambdas that capture the guild, so there is no reference to
        // remove them by one at a time.
        foreach (var (button, _) in guildButtons) button.onClick?.RemoveAllListeners();
        leaveButton?.onClick?.RemoveListener(OnLeave);
        chatButton?.onClick?.RemoveListener(OnChat);
        closeChatButton?.onClick?.RemoveListener(OnCloseChat);
        backButton?.onClick?.RemoveListener(OnBack);
        popup?.Hide();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The service may already be gone at shutdown, hence TryGetInstance here.
        if (_guildChannel != null && VocoraService.TryGetInstance(out var service)) service!.UnsubscribeChannel(_guildChannel);
    }

    private void OnBack(string _) => Close();

    public void SelectGuild(string guild)
    {
        var service = VocoraService.Instance;
        // Leaves the old channel before the field is overwritten: going from "alpha" to "beta"
        // drops "alpha-channel" and subscribes "beta-channel".
        if (_guildChannel != null) service.UnsubscribeChannel(_guildChannel);
        _guildChannel = guild + "-channel";
        service.SubscribeChannel(new VocoraChannelMeta(_guildChannel, guild, "GUILD"));
        if (titleLabel != null) titleLabel.Text = "Joined " + guild.ToUpper(CultureInfo.InvariantCulture);
    }

    private void OnLeave(string _)
    {
        if (_guildChannel != null) VocoraService.Instance.UnsubscribeChannel(_guildChannel);
        _guildChannel = null;
        if (titleLabel != null) titleLabel.Text = "No Guild";
    }

    /// <summary>
    /// Without a guild the last id is null and the popup filters it out; the global channel, being
    /// first, becomes current.
    /// </summary>
    private void OnChat(string _) => popup?.Show(ChatSamples.GlobalChannel, ChatSamples.LocalChannel, _guildChannel);

    private void OnCloseChat(string _) => popup?.Hide();
}
