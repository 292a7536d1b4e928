/*
 * Tests the channel list of the chat screen and the ordered map. Setup opens a whole screen
 * through ChatScreenRig and collects the id from each selection event; Subscribe then makes a
 * further channel known to the service by answering the two requests it leads to. The tests act on
 * the list directly and compare its buttons, headings, watch list and selection.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(VocoraLogCollection.Name)]
public class ChannelListTests
{
    private static void Subscribe(ChatScreenRig rig, string id, string name, string group = "", bool isDefault = false)
    {
        // The count of 10 is what makes the second request read "latest", the id and 10; change it
        // in both places, or Answer finds nothing pending and fails.
        rig.Service.SubscribeChannel(new VocoraChannelMeta(id, name, group) { Default = isDefault, InitialQueryMessageCount = 10 });
        rig.Scope.Chat.Answer("subscribe " + id);
        rig.Scope.Chat.Answer("latest " + id + " 10");
    }

    private static (ChatScreenRig Rig, VocoraChannelsView List, List<string?> Selected) Setup()
    {
        var rig = new ChatScreenRig();
        rig.Open();
        var list = rig.View.ChannelsView!;
        var selected = new List<string?>();
        list.OnChannelSelected.AddListener(c => selected.Add(c?.Id));
        return (rig, list, selected);
    }

    [Fact]
    public void AddingTwiceShowsOneButtonAndAnUnknownIdIsWatchedOnce()
    {
        var (rig, list, _) = Setup();
        using var _ = rig;
        list.AddChannel("global");
        list.AddChannel("global");
        Assert.Single(list.Buttons);
        list.AddChannel("team-x");
        list.AddChannel("team-x");
        // An id the service does not hold is put on the watch list once but logged at each
        // attempt: two calls, one entry, two log lines.
        Assert.Equal(["team-x"], list.WatchList);
        Assert.Equal(2, rig.Scope.Log.Lines.Count(l => l.Line.Contains("please add channel [team-x]", StringComparison.Ordinal)));
        Subscribe(rig, "team-x", "Owls");
        // Once the service holds the channel, the watched id turns into a button without another
        // AddChannel, and the selection stays on global.
        Assert.Empty(list.WatchList);
        Assert.Equal(2, list.Buttons.Count());
        Assert.Equal("global", list.CurrentSelectedChannel?.Id);
    }

    [Fact]
    public void TheDefaultChannelIsSelectedWhenHeldAndOnlyShownWhenWatched()
    {
        var (rig, list, selected) = Setup();
        using var _ = rig;
        // Drops selections made while the screen opened, so only those made below are compared.
        selected.Clear();
        list.Reset();
        list.AddChannel("global");
        Assert.Equal(["global"], selected);
        list.Reset();
        list.AddChannel("lobby");
        // The default flag is set here, yet a channel that arrives through the watch list only
        // gets its button; the selection stays null.
        Subscribe(rig, "lobby", "Lobby", isDefault: true);
        Assert.Single(list.Buttons);
        Assert.Null(list.CurrentSelectedChannel);
    }

    [Fact]
    public void ReselectingRaisesAgainAndRemovalSelectsTheFirstRemainingUnlessUnsubscribed()
    {
        var (rig, list, selected) = Setup();
        using var _ = rig;
        Subscribe(rig, "team-a", "Alpha");
        Subscribe(rig, "team-b", "Beta");
        list.AddChannel("team-a");
        list.AddChannel("team-b");
        selected.Clear();
        Assert.True(list.SetChannel("global"));
        Assert.True(list.SetChannel("global"));
        Assert.False(list.SetChannel("nowhere"));
        Assert.Equal(["global", "global"], selected);
        // Removing the selected channel moves the selection to the first one left. Unsubscribing
        // the selected one, as done further down, leaves nothing selected although team-b remains.
        list.RemoveChannel("global");
        Assert.Equal("team-a", list.CurrentSelectedChannel?.Id);
        Assert.False(list.Buttons.Single(b => b.GetChannel()!.Id == "team-a").ActionButton!.Interactable);
        rig.Service.UnsubscribeChannel("team-a");
        rig.Scope.Chat.Answer("unsubscribe team-a");
        Assert.Null(list.CurrentSelectedChannel);
        Assert.Equal(["team-b"], list.Buttons.Select(b => b.GetChannel()!.Id));
    }

    [Fact]
    public void HeadingsComeAndGoWithTheirGroups()
    {
        var (rig, list, _) = Setup();
        using var _ = rig;
        Subscribe(rig, "g1", "One", "Friends");
        Subscribe(rig, "g2", "Two", "Friends");
        list.AddChannel("g1");
        list.AddChannel("g2");
        var groups = list.Groups.ToList();
        // One heading is shared by both Friends channels; the other, whose title is hidden,
        // belongs to the channels without a group and stays when Friends goes.
        Assert.Equal(2, groups.Count);
        Assert.False(groups[0].TitleLabel!.GameObject.ActiveSelf);
        Assert.Equal(("Friends", true), (groups[1].TitleLabel!.Text, groups[1].TitleLabel!.GameObject.ActiveSelf));
        Assert.Equal(2, groups[1].ChannelCount);
        list.RemoveChannel("g1");
        Assert.Equal(2, list.Groups.Count());
        list.RemoveChannel("g2");
        Assert.Single(list.Groups);
        Assert.Equal(VocoraChannelsView.DEFAULT_NO_GROUP, list.Groups.Single().GameObject.Name);
    }

    [Fact]
    public void TheOrderedMapPutsAnEntryAddedAfterARemovalInTheRemovedPlace()
    {
        var map = new VocoraOrderedMap<int>();
        map.Add("a", 1);
        map.Add("b", 2);
        map.Add("c", 3);
        map.Remove("a");
        map.Remove("c");
        map.Add("d", 4);
        map.Add("e", 5);
        map.Add("f", 6);
        // Freed places are reused last freed first: d takes the place of c, e that of a, and f
        // finds none free and goes to the end.
        Assert.Equal(["e", "b", "d", "f"], map.Keys);
    }
}
