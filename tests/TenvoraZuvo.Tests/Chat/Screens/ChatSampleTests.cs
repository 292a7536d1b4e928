/*
 * Runs the chat kit's sample screens on a headless frame and checks what they show and which
 * requests they send. Each test builds a ChatScreenRig with the sample templates added, opens one
 * sample window, steps the host three frames and then reads the screen out of the window layer by
 * its id. The sample channels have to be subscribed, and both requests of each channel answered
 * through the fake client, before a sample has channels to show. The rig has already subscribed
 * "global" for "ann", so that channel is present beside the sample ones.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Dev.Samples;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests in parallel with the other classes
/// in it, which matters because they go through the static Preferences and Resources.
/// </summary>
[Collection(VocoraLogCollection.Name)]
public class ChatSampleTests
{
    /// <summary>
    /// The sample templates are registered on top of the chat's own screens; without them
    /// OpenWindow would have no screen for the sample ids.
    /// </summary>
    private static ChatScreenRig Rig() => new(moreScreens: ChatSamples.Templates());

    /// <summary>
    /// Plays the server's part only: the subscriptions must already have been asked for, by a
    /// sample or by the test, so that there are requests to answer.
    /// </summary>
    private static void SubscribeSamples(ChatScreenRig rig)
    {
        foreach (var meta in ChatSamples.Channels())
        {
            // Every channel takes two answers in this order, first the subscription and then its
            // latest messages.
            rig.Scope.Chat.Answer("subscribe " + meta.Id);
            rig.Scope.Chat.Answer("latest " + meta.Id);
        }
    }

    /// <summary>
    /// A foreign key is stored first, so that the reset can be shown to delete by the samples' own
    /// key list and not to clear all preferences.
    /// </summary>
    [Fact]
    public void TheSelectorConnectsAsTheSignedInPlayerAndItsResetDeletesOnlyTheSamplesKeys()
    {
        using var rig = Rig();
        Preferences.SetString("game_key", "kept");
        rig.Frame.OpenWindow(ChatSamples.SceneSelector);
        rig.Host.Step(3);
        var selector = (SceneSelectorScript)rig.Frame.WindowLayer!.ScreensById[ChatSamples.SceneSelector];
        // The user id is stored by opening the selector, before the connect button is pressed.
        Assert.True(Preferences.HasKey(ChatSamples.KeyUserId));
        selector.connectButton!.Button.Press();
        SubscribeSamples(rig);
        // "global" comes first because the rig subscribed it in its constructor; the four sample
        // channels follow in the order they were subscribed.
        Assert.Equal(["global", "local-channel", "global-channel", "status-channel", "predefine-channel"], rig.Service.Channels.Select(c => c.Id));
        Assert.Equal("Chatting as the signed-in player.", selector.statusLabel!.Text);
        Assert.Equal("ann", rig.Service.UserId);

        selector.resetButton!.Button.Press();
        Assert.All(ChatSamples.PreferenceKeys, key => Assert.False(Preferences.HasKey(key)));
        Assert.Equal("kept", Preferences.GetString("game_key"));
        // The reset spares this key by design of the test, so the test has to remove it itself or
        // it would stay for later ones.
        Preferences.DeleteKey("game_key");
    }

    // At quit the chat service goes before the screens: the full view sample, closing after it, asks it nothing.
    [Fact]
    public void TheFullViewSampleClosesAfterTheChatServiceWithoutAskingIt()
    {
        using var rig = Rig();
        // The test subscribes the channels itself here, as it does not go through the selector's
        // connect button.
        foreach (var meta in ChatSamples.Channels()) rig.Service.SubscribeChannel(meta);
        SubscribeSamples(rig);
        rig.Frame.OpenWindow(ChatSamples.FullViewScene);
        rig.Host.Step(3);
        var sample = (FullScreenSample)rig.Frame.WindowLayer!.ScreensById[ChatSamples.FullViewScene];
        Assert.Equal(ChatSamples.GlobalChannel, sample.chatView!.ChannelsView!.CurrentSelectedChannel?.Id);
        // The service holds five channels by now, but this sample lists two of them.
        Assert.Equal(2, sample.chatView.ChannelsView.Buttons.Count());
        // The service is destroyed first and the screen switched off after it, which reproduces
        // the order at quit; the buttons must still be cleared without a lookup that logs a
        // missing object.
        EngineObject.DestroyImmediate(rig.Service);
        sample.GameObject.SetActive(false);
        Assert.Empty(sample.chatView.ChannelsView.Buttons);
        Assert.DoesNotContain(rig.Scope.Log.Lines, l => l.Line.Contains("no object has registered", StringComparison.Ordinal));
    }

    // The selector's toggles sit on the dark stage: their labels are white, as its other texts.
    [Fact]
    public void TheSelectorsToggleLabelsAreWhite()
    {
        using var rig = Rig();
        rig.Frame.OpenWindow(ChatSamples.SceneSelector);
        rig.Host.Step(3);
        var selector = (SceneSelectorScript)rig.Frame.WindowLayer!.ScreensById[ChatSamples.SceneSelector];
        var toggles = selector.GameObject.GetComponentsInChildren<Toggle>();
        // The count comes first because Assert.All also passes on an empty list.
        Assert.Equal(5, toggles.Count);
        Assert.All(toggles, t => Assert.Equal(Color.White, t.GameObject.GetComponentInChildren<Label>()!.Color));
        Assert.Equal("Translation", selector.translationToggle!.GameObject.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// Two status messages that differ in author and time reach the same channel: ann's cell must
    /// offer the actions, bob's must not, as ann is the signed-in player.
    /// </summary>
    [Fact]
    public void StatusMessagesAreDrawnByTheCustomContentWithActionsOnlyForTheirAuthor()
    {
        using var rig = Rig();
        foreach (var meta in ChatSamples.Channels()) rig.Service.SubscribeChannel(meta);
        SubscribeSamples(rig);
        rig.Frame.OpenWindow(ChatSamples.CustomCellScene);
        rig.Host.Step(3);
        var sample = (CustomCellSample)rig.Frame.WindowLayer!.ScreensById[ChatSamples.CustomCellScene];
        // The body stays empty in both messages, so the "SAD" on the label can only come from this
        // data map.
        var status = new Dictionary<string, string> { ["custom-type"] = "status", ["custom-type-data"] = "SAD" };
        rig.Push(ChatScreenRig.From("ann", 1001, "", ZonedClock.Local(2026, 6, 16, 9), "status-channel", status));
        rig.Push(ChatScreenRig.From("bob", 1002, "", ZonedClock.Local(2026, 6, 16, 9, 5), "status-channel", status));
        rig.Host.Step(2);
        // Sorting by index gives ann's message of 9:00 before bob's of 9:05, which the expected
        // [true, false] below depends on; cells without an active custom node are left out.
        var nodes = sample.chatView!.MessagesView!.ScrollRect!.VisibleObjects.OrderBy(v => v.index)
            .Select(v => v.obj!.GetComponent<VocoraMessageCellView>()!.CustomNode)
            .Where(n => n != null && n.GameObject.ActiveSelf)
            .Select(n => n!.GameObject.GetComponentInChildren<StatusNode>()!).ToList();
        Assert.Equal(2, nodes.Count);
        Assert.Equal(["SAD", "SAD"], nodes.Select(n => n.statusLabel!.Text));
        Assert.Equal([true, false], nodes.Select(n => n.actions!.GameObject.ActiveSelf));
        // A message without the custom data gets no node, so null is the answer for an ordinary
        // message.
        Assert.Null(sample.GetCustomMessageCellViewNode(ChatScreenRig.From("bob", 1003, "plain", 0, "status-channel")));
    }

    /// <summary>
    /// Only the open tab's view holds channels: switching from tab 0 to tab 1 hides the first
    /// container and empties its button list.
    /// </summary>
    [Fact]
    public void TabsShowOneChannelEachAndTheCurrentTabIgnoresAPress()
    {
        using var rig = Rig();
        foreach (var meta in ChatSamples.Channels()) rig.Service.SubscribeChannel(meta);
        SubscribeSamples(rig);
        rig.Frame.OpenWindow(ChatSamples.TabViewScene);
        rig.Host.Step(3);
        var sample = (TabViewSample)rig.Frame.WindowLayer!.ScreensById[ChatSamples.TabViewScene];
        Assert.Equal(0, sample.Current);
        Assert.Equal("global-channel", sample.tabs[0].View.MessagesView!.Channel?.Id);
        Assert.False(sample.tabs[1].Container.ActiveSelf);
        sample.Press(1);
        Assert.Equal(1, sample.Current);
        Assert.False(sample.tabs[0].Container.ActiveSelf);
        Assert.Empty(sample.tabs[0].View.ChannelsView!.Buttons);
        Assert.Equal("local-channel", sample.tabs[1].View.MessagesView!.Channel?.Id);
        // Pressing the tab that is already open must leave the index at 1.
        sample.Press(1);
        Assert.Equal(1, sample.Current);
    }

    /// <summary>
    /// Follows one guild from joining to leaving; the title and the popup are checked before and
    /// after the join.
    /// </summary>
    [Fact]
    public void AGuildSubscribesItsChannelAndThePopupShowsItBesideTheSampleChannels()
    {
        using var rig = Rig();
        foreach (var meta in ChatSamples.Channels()) rig.Service.SubscribeChannel(meta);
        SubscribeSamples(rig);
        rig.Frame.OpenWindow(ChatSamples.GuildScene);
        rig.Host.Step(3);
        var sample = (GuildViewSample)rig.Frame.WindowLayer!.ScreensById[ChatSamples.GuildScene];
        Assert.Equal("No Guild", sample.titleLabel!.Text);
        Assert.False(sample.popup!.GameObject.ActiveSelf);
        sample.SelectGuild("alpha");
        // The guild's channel id is built from the guild's id, "alpha" giving "alpha-channel", and
        // its two requests are answered like those of a sample channel.
        rig.Scope.Chat.Answer("subscribe alpha-channel");
        rig.Scope.Chat.Answer("latest alpha-channel");
        Assert.Equal("Joined ALPHA", sample.titleLabel.Text);
        sample.chatButton!.Button.Press();
        rig.Host.Step(2);
        var view = sample.popup.chatView!;
        Assert.True(sample.popup.GameObject.ActiveSelf);
        // The rig's own "global" is missing although the service holds it: the popup lists its
        // chosen channels, with the guild's last.
        Assert.Equal(["global-channel", "local-channel", "alpha-channel"], view.ChannelsView!.Buttons.Select(b => b.GetChannel()!.Id));
        Assert.Equal("global-channel", view.ChannelsView.CurrentSelectedChannel?.Id);
        Assert.True(view.ShowChannelsButton);
        sample.leaveButton!.Button.Press();
        // Leaving is checked by the request that goes out; no answer is given to it.
        Assert.Contains("unsubscribe alpha-channel", rig.Scope.Requests);
    }
}
