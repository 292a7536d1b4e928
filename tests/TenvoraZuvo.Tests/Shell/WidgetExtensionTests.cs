/*
 * Checks extension methods on widgets against small trees built under a UI fixture: finding a
 * name's sorted place among children, applying a colour given as HTML text, and destroying a
 * container's children. The first two show their result at once, while the last needs a host step
 * before the children are gone.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class WidgetExtensionTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("d", 2)]
    [InlineData("b", 1)]
    [InlineData("c", 2)]
    [InlineData("z", 2)]
    [InlineData("0", 0)]
    // Culture-aware: "B" sorts between "a" and "c"; an ordinal comparison would put it before "a".
    [InlineData("B", 1)]
    public void TheSortedPlaceOfANameCountsTheChildrenBeforeItClampedToTheLastIndex(string name, int expected)
    {
        // The children are a, c and e. "d" has two before it and gives 2; "c" also gives 2, since
        // an equal name counts as before; "z" has three before it and is held to the last index,
        // 2.
        var container = Widgets.Node(_ui.Root, "Channels");
        foreach (var child in new[] { "a", "c", "e" }) Widgets.Node(container.GameObject, child);
        Assert.Equal(expected, container.GetSiblingIndexAfterSort(name));
    }

    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00F8", 0f, 0f, 1f, 0x88 / 255f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("no colour", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData("#12345", 0.2f, 0.4f, 0.6f, 1f)]
    public void AnHtmlColourIsAppliedOnlyWhenItParses(string html, float r, float g, float b, float a)
    {
        // Text that does not parse must leave this colour as it was, as with the five digits of
        // "#12345". The short form doubles each digit, so "#00F8" is blue with an alpha of 0x88.
        var before = new Color(0.2f, 0.4f, 0.6f);
        var image = Widgets.Image(_ui.Root, "Badge", before);
        var label = Widgets.Label(_ui.Root, "Name", "x", color: before);
        image.SetHtmlStringColor(html);
        label.SetHtmlStringColor(html);
        Assert.Equal(new Color(r, g, b, a), image.Color);
        Assert.Equal(new Color(r, g, b, a), label.Color);
    }

    [Fact]
    public void DestroyingTheChildrenEmptiesTheContainerAtTheEndOfTheFrame()
    {
        var container = Widgets.Node(_ui.Root, "List");
        for (var i = 0; i < 3; i++) Widgets.Node(container.GameObject, "Row" + i);
        container.DestoryChildren();
        // Destruction waits for the end of the frame, so code that refills the container or counts
        // its children in the same frame still meets the old ones.
        Assert.Equal(3, container.GameObject.ChildCount);
        _ui.Host.Step();
        Assert.Equal(0, container.GameObject.ChildCount);
    }
}
