/*
 * Checks that requests turned down by the UI frame or one of its layers write the expected log
 * line and leave the frame as it was. xUnit builds a new instance of the class for each test, so
 * each one starts on its own fixture, where the constructor has already opened K, A and X. The
 * theory takes its requests from Refusals, runs them through the fixture's line capture and
 * compares a Snapshot from before with one from after. The remaining tests look at the record a
 * popup keeps, a request that is dropped silently and the number of asset unloads.
 */
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Every refused request writes its line word for word and changes nothing else: the layer state, the visible screens
/// and the input block stay as they were. Open before each row: window A (current) over K, which keeps showing; popup X.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LayerRefusalMessageTests : IDisposable
{
    /// <summary>
    /// The {0} takes the screen id. Windows and popups share this text, so the popup row expects
    /// the word WindowId as well.
    /// </summary>
    private const string AlreadyOpen =
        "[WindowUILayer] The requested WindowId ({0}) is already open! This will add a duplicate to the history and might cause inconsistent behaviour."
        + " A screen that is opened several times should close itself on the player's input that continues the flow.";

    /// <summary>
    /// Parsed once for the class, while Refusals builds its rows anew on each read and fills in the
    /// ids A and X with it.
    /// </summary>
    private static readonly System.Text.CompositeFormat _alreadyOpenFormat = System.Text.CompositeFormat.Parse(AlreadyOpen);

    /// <summary>
    /// Y and N are registered but not opened by the constructor, so a row can name a known id that
    /// is not current. Alert holds its own record type, which the wrong-type row and the record
    /// test depend on.
    /// </summary>
    private readonly FrameFixture _f = new(
        TestScreens.WindowTemplate("A"), TestScreens.WindowTemplate("K", hideOnForegroundLost: false),
        TestScreens.PopupTemplate("X"), TestScreens.PopupTemplate("Y"), TestScreens.PanelTemplate("N"),
        new ScreenTemplate<TestScreens.Alert>("Alert")
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = 0.1f)
            .WithProperties(() => new TestScreens.AlertProperties()));

    /// <summary>
    /// The order matters: K has to be opened before A for A to end up as the current window.
    /// Settling lets the transitions end, so that no test starts in the middle of a fade.
    /// </summary>
    public LayerRefusalMessageTests()
    {
        _f.Frame.OpenWindow("K");
        _f.Frame.OpenWindow("A");
        _f.Frame.OpenPopup("X");
        _f.Settle();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row is a label, a request and the whole expected line including its severity. The
    /// wording depends on the call: OpenWindow("Nope") ends in "not registered to this layer!", but
    /// with a record it ends in "not registered!". Popup requests are reported under
    /// [WindowUILayer] too. The last row builds the type name from typeof, because the FullName of
    /// a nested type has a plus sign before its last part.
    /// </summary>
    public static TheoryData<string, Action<UIFrame>, string> Refusals => new()
    {
        { "open an unknown window", f => f.OpenWindow("Nope"), "error: [AUILayerController] Screen ID Nope not registered to this layer!" },
        { "open an unknown window with a record", f => f.OpenWindow("Nope", new WindowProperties()), "error: [AUILayerController] Screen ID Nope not registered!" },
        { "replace with an unknown window", f => f.ReplaceWindow("Nope"), "error: [AUILayerController] Screen ID Nope not registered to this layer!" },
        { "close an unknown window", f => f.CloseWindow("Nope"), "error: [AUILayerController] Could not hide Screen ID Nope as it is not registered to this layer!" },
        { "open an unknown popup", f => f.OpenPopup("Nope"), "error: [AUILayerController] Screen ID Nope not registered to this layer!" },
        { "show an unknown panel with a record", f => f.ShowPanel("Nope", new PanelProperties()), "error: [AUILayerController] Screen ID Nope not registered!" },
        { "hide an unknown panel", f => f.HidePanel("Nope"), "error: [AUILayerController] Could not hide Screen ID Nope as it is not registered to this layer!" },
        {
            "close a window that is not current", f => f.CloseWindow("K"),
            "error: [WindowUILayer] Hide requested on WindowId K but that's not the currently open one (A)! Ignoring request."
        },
        {
            "close a popup that is not current", f => f.ClosePopup("Y"),
            "error: [WindowUILayer] Hide requested on WindowId Y but that's not the currently open one (X)! Ignoring request."
        },
        { "open the current window again", f => f.OpenWindow("A", new WindowProperties(WindowPriority.ForceForeground, true, true)), "warning: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, _alreadyOpenFormat, "A") },
        { "open the current popup again", f => f.OpenPopup("X"), "warning: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, _alreadyOpenFormat, "X") },
        { "open a screen that is neither window nor panel", f => f.ShowScreen("Nope"), "error: Tried to open Screen id Nope but it's not registered as Window or Panel!" },
        {
            "register a second screen under a taken id", f => f.RegisterWindow("A", new GameObject("A2").AddComponent<TestScreens.Window>()),
            "error: [AUILayerController] Screen controller already registered for id: A"
        },
        {
            "unregister an id that is not registered", f => f.UnregisterPopup("Nope", new GameObject("P2").AddComponent<TestScreens.Popup>()),
            "error: [AUILayerController] Screen controller not registered for id: Nope"
        },
        {
            "give the window layer a screen that is not a window", f => f.WindowLayer!.ReparentScreen(new GameObject("Odd").AddComponent<TestScreens.Panel>(), new GameObject("Odd").GetOrAddRectTransform()),
            "error: [WindowUILayer] Screen Odd is not a Window!"
        },
        {
            "give the popup layer a screen that is not a popup", f => f.PopupLayer!.ReparentScreen(new GameObject("Odd").AddComponent<TestScreens.Window>(), new GameObject("Odd").GetOrAddRectTransform()),
            "error: [WindowUILayer] Screen Odd is not a Window!"
        },
        {
            "open a popup with a record of the wrong type", f => f.OpenPopup("Alert", new PopupProperties()),
            "error: Properties passed have wrong type! (TenvoraZuvo.App.UI.Framework.PopupProperties instead of " + typeof(TestScreens.AlertProperties).FullName + ")"
        },
    };

    /// <summary>
    /// Holds a refusal to three things: exactly one line, an equal snapshot, and no hook call on a
    /// registered screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_writes_its_line_and_changes_nothing(string scenario, Action<UIFrame> request, string expectedLine)
    {
        // The scenario only labels the row in the test output. The xUnit analyzers report a theory
        // parameter that is not used at all.
        Assert.NotEmpty(scenario);
        var before = Snapshot();
        // Opening K, A and X in the constructor has already recorded hook calls, which must not
        // count against the request.
        TestScreens.Events.Clear();

        var lines = _f.LinesWrittenBy(() => request(_f.Frame));
        // Asked before settling, because a block that lasts only as long as a transition would be
        // gone afterwards.
        Assert.False(_f.Frame.IsInputBlocked);
        // Gives a wrongly started transition time to end, so that its result shows up in the
        // second snapshot.
        _f.Settle();

        // Comparing with a one-element list also fails when the request writes a second line.
        Assert.Equal([expectedLine], lines);
        Assert.Equal(before, Snapshot());
        // No screen hook ran: the refusal happened before the screen was touched.
        string[] registered = ["A.", "K.", "X.", "Y.", "N.", "Alert."];
        // The dot in each prefix ends the id, so "A." matches neither an event of Alert nor one of
        // an object called A2.
        Assert.DoesNotContain(TestScreens.Events, e => registered.Any(id => e.StartsWith(id, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last OnPropertiesSet event tells which record reached the screen: had the second open
    /// gone through, it would end in "second".
    /// </summary>
    [Fact]
    public void A_second_open_of_the_current_popup_keeps_the_first_record()
    {
        var first = new TestScreens.AlertProperties { Title = "first" };
        _f.Frame.OpenPopup("Alert", first);
        _f.Settle();

        _f.Frame.OpenPopup("Alert", new TestScreens.AlertProperties { Title = "second" });

        Assert.Equal("Alert", _f.Frame.CurrentPopupId());
        Assert.Equal("Alert.OnPropertiesSet first", TestScreens.Events.Last(e => e.StartsWith("Alert.OnPropertiesSet", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Y is registered, but as a popup. ShowScreen drops such an id without a line, whereas the
    /// unknown id in Refusals gets an error.
    /// </summary>
    [Fact]
    public void Showing_a_popup_id_through_ShowScreen_does_nothing_and_logs_nothing()
    {
        var lines = _f.LinesWrittenBy(() => _f.Frame.ShowScreen("Y"));

        Assert.Empty(lines);
        Assert.False(_f.Screen("Y").IsVisible);
        Assert.Equal("X", _f.Frame.CurrentPopupId());
    }

    /// <summary>
    /// Counts unloads through the Resources event, subscribed only after the constructor's opens.
    /// </summary>
    [Fact]
    public void Every_close_asks_for_the_unload_also_a_refused_one_and_opening_never_does()
    {
        var unloads = 0;
        Resources.UnusedAssetsUnloaded += _ => unloads++;
        _f.Frame.OpenWindow("K");
        _f.Frame.OpenPopup("Y");
        _f.Frame.ShowPanel("N");
        // Covers one open per kind of screen: a window that was already showing below the current
        // one, a popup and a panel.
        Assert.Equal(0, unloads);

        // Four closes should give four unloads. The first names an unknown window and is refused,
        // yet it counts; the last goes through the screen's own UI_Close instead of a call on the
        // frame.
        _f.Frame.CloseWindow("Nope");
        _f.Frame.ClosePopup("X");
        _f.Frame.HidePanel("N");
        _f.Screen<TestScreens.Window>("K").UI_Close();
        Assert.Equal(4, unloads);

        // This one call adds three unloads, which takes the count from 4 to 7.
        _f.Frame.HideAll(true);
        Assert.Equal(7, unloads);
    }

    /// <summary>
    /// Puts the current id, history and queue of the window layer, the same for popups, and the
    /// visible set into one string, so a failed comparison shows the whole state. Screens appear by
    /// id only and held records are left out, so a swapped record would not be noticed here.
    /// </summary>
    private string Snapshot() => string.Join(" | ",
        _f.Frame.CurrentWindowId(), FrameFixture.Join(_f.Windows.WindowHistory.Select(e => e.Screen.ScreenId)), FrameFixture.Join(_f.Windows.WindowQueue.Select(e => e.Screen.ScreenId)),
        _f.Frame.CurrentPopupId(), FrameFixture.Join(_f.Popups.PopupHistory.Select(e => e.Screen.ScreenId)), FrameFixture.Join(_f.Popups.PopupQueue.Select(e => e.Screen.ScreenId)),
        _f.VisibleSet);
}
