/*
 * Pins down the order in which a screen's hooks and transition callbacks run on Show and Hide, and
 * which values end up in the properties record it holds. Screens write their calls into the static
 * TestScreens.Events list, and the scenarios add their own marks to it to show what happened
 * before a call returned. Lifecycle scenarios are compared with the complete list, while the
 * record tests read Held and the properties derived from it. The list is shared by the whole
 * process, so these tests must stay in a collection that does not run them side by side with
 * others using it.
 */
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Show, Hide and the hooks of the controller bases step by step, and the rules for the held properties record.
/// W fades in and out over 0.1 s; H has no transitions; V is a window whose template holds unusual values.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenControllerLifecycleTests : IDisposable
{
    /// <summary>
    /// The values of V and Z differ from those in the records the tests pass, so a copied value can
    /// be told from a kept one. Bare gets no properties factory and therefore starts without a
    /// record.
    /// </summary>
    private readonly FrameFixture _f = new(
        TestScreens.WindowTemplate("W"),
        TestScreens.WindowTemplate("H", fade: 0),
        TestScreens.WindowTemplate("V", hideOnForegroundLost: false, priorityWindow: true),
        TestScreens.PopupTemplate("Z", held: PopupPriority.Enqueue, hideOnForegroundLost: true),
        new ScreenTemplate<TestScreens.Panel>("Bare"));

    public void Dispose() => _f.Dispose();

    private static void Clear() => TestScreens.Events.Clear();

    /// <summary>
    /// Adds a plain word between the hook events. Whatever stands before "returned" ran inside the
    /// call, whatever stands after it came during a later step.
    /// </summary>
    private static void Mark(string what) => TestScreens.Events.Add(what);

    /// <summary>
    /// Each row is a label, the actions and the full list of events they must leave. Rows that need
    /// a visible screen show it, settle and clear first, so that their list starts with the call
    /// under test.
    /// </summary>
    public static TheoryData<string, Action<FrameFixture>, string[]> Lifecycles => new()
    {
        {
            "showing a hidden screen: its record is set while it is inactive, then activation adds its listeners and the in-transition plays",
            f =>
            {
                f.Screen("W").Show();
                Assert.False(f.Screen<TestScreens.Window>("W").PropertiesSetWhileActive);
                Mark("returned");
                // IsVisible turns true only when the in-transition has ended, although the object
                // is active and its listeners are added by now.
                Assert.False(f.Screen("W").IsVisible);
                f.Settle();
                Assert.True(f.Screen("W").IsVisible);
            },
            ["W.OnPropertiesSet", "W.InTransitionStarted", "W.AddListeners", "returned", "W.InTransitionFinished"]
        },
        {
            "showing a visible screen again sets its record again and finishes at once without a transition",
            f =>
            {
                f.Screen("W").Show();
                f.Settle();
                Clear();
                // The object is already active, so neither AddListeners nor InTransitionStarted is
                // expected a second time.
                f.Screen("W").Show();
                Mark("returned");
            },
            ["W.OnPropertiesSet", "W.InTransitionFinished", "returned"]
        },
        {
            "Hide with animation: started and WhileHiding at once, deactivation and finished when the transition ends",
            f =>
            {
                f.Screen("W").Show();
                f.Settle();
                Clear();
                f.Screen("W").Hide(true);
                Mark("returned");
                // The screen counts as visible until the out-transition ends. Its listeners go at
                // that point as well, so RemoveListeners comes after "returned".
                Assert.True(f.Screen("W").IsVisible);
                f.Settle();
                Assert.False(f.Screen("W").IsVisible);
            },
            ["W.OutTransitionStarted", "W.WhileHiding", "returned", "W.RemoveListeners", "W.OutTransitionFinished"]
        },
        {
            "Hide without animation plays nothing: deactivated and finished before WhileHiding, all before it returns",
            f =>
            {
                f.Screen("W").Show();
                f.Settle();
                Clear();
                // OutTransitionStarted is missing from the list because nothing is played, and no
                // settling is needed since the hide is complete on return.
                f.Screen("W").Hide(false);
                Mark("returned");
            },
            ["W.RemoveListeners", "W.OutTransitionFinished", "W.WhileHiding", "returned"]
        },
        {
            "a screen without transitions shows and hides inside the calls",
            f =>
            {
                f.Screen("H").Show();
                Mark("shown");
                // Even with animation requested, the hide ends inside the call. WhileHiding
                // therefore comes after OutTransitionFinished here, while for a fading screen it
                // comes before.
                f.Screen("H").Hide(true);
                Mark("hidden");
            },
            [
                "H.OnPropertiesSet", "H.InTransitionStarted", "H.AddListeners", "H.InTransitionFinished", "shown",
                "H.OutTransitionStarted", "H.RemoveListeners", "H.OutTransitionFinished", "H.WhileHiding", "hidden",
            ]
        },
        {
            "Hide on an inactive screen completes at once with the same callbacks and no transition",
            f =>
            {
                // W was never shown, so there is no deactivation and RemoveListeners is not
                // expected. OutTransitionStarted does appear, unlike in a hide without animation.
                f.Screen("W").Hide(true);
                Mark("returned");
                Assert.False(f.Screen<TestScreens.Window>("W").GameObject.ActiveSelf);
                Assert.False(f.Screen<TestScreens.Window>("W").GetComponent<SimpleFadeTransition>()!.IsFading);
            },
            ["W.OutTransitionStarted", "W.OutTransitionFinished", "W.WhileHiding", "returned"]
        },
        {
            "Show while the out-transition runs stops it without its completion and shows the screen normally",
            f =>
            {
                f.Screen("W").Show();
                f.Settle();
                Clear();
                f.Screen("W").Hide(true);
                // Two steps leave the 0.1 s fade unfinished. The object is still active then, so
                // the list has no RemoveListeners and no second AddListeners, and
                // OutTransitionFinished is absent.
                f.Host.Step(2);
                f.Screen("W").Show();
                f.Settle();
                var w = f.Screen<TestScreens.Window>("W");
                Assert.True(w.GameObject.ActiveSelf);
                Assert.True(w.IsVisible);
                // The interrupted fade-out had already begun, so this makes sure no partial alpha
                // is left behind.
                Assert.Equal(1f, w.GetComponent<CanvasGroup>()!.Alpha);
            },
            ["W.OutTransitionStarted", "W.WhileHiding", "W.OnPropertiesSet", "W.InTransitionStarted", "W.InTransitionFinished"]
        },
        {
            "Hide while the in-transition runs stops it without its completion",
            f =>
            {
                f.Screen("W").Show();
                f.Host.Step(2);
                // The in-transition is cut off, so InTransitionFinished must not appear. The
                // listeners were added on activation and still have to be removed when the
                // fade-out ends.
                f.Screen("W").Hide(true);
                f.Settle();
                Assert.False(f.Screen("W").IsVisible);
            },
            [
                "W.OnPropertiesSet", "W.InTransitionStarted", "W.AddListeners",
                "W.OutTransitionStarted", "W.WhileHiding", "W.RemoveListeners", "W.OutTransitionFinished",
            ]
        },
        {
            "pause and resume reach the active screens only",
            f =>
            {
                f.Screen("W").Show();
                f.Settle();
                Clear();
                // Only W has been shown, so an event from any of the other four screens would make
                // the list differ.
                f.Host.SetPaused(true);
                f.Host.SetPaused(false);
            },
            ["W.OnAppPause", "W.OnAppResume"]
        },
    };

    /// <summary>
    /// Runs one scenario on a fresh fixture. The comparison covers the entire list, so an extra,
    /// missing or swapped event fails, whichever screen it came from.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lifecycles))]
    public void Lifecycle_runs_hooks_and_callbacks_in_order(string scenario, Action<FrameFixture> run, string[] expected)
    {
        Assert.NotEmpty(scenario);
        Clear();
        run(_f);
        Assert.Equal(expected, TestScreens.Events.ToArray());
    }

    /// <summary>
    /// Each row gives the records for successive shows of V and the expected text of the record
    /// held at the end. In the third row the first record suppresses copying and becomes the held
    /// one with Enqueue, hide true and priority false. The second then receives those three values
    /// in place of its own, but keeps its own suppress flag, which is false. Rows are built anew on
    /// each read, which matters because Show writes into the records.
    /// </summary>
    public static TheoryData<string, WindowProperties?[], string> HeldWindowRecords => new()
    {
        {
            "a caller without suppression gets the template's values",
            [new WindowProperties(WindowPriority.Enqueue, true, false)],
            "ForceForeground hide=False priority=True suppress=False"
        },
        {
            "a caller with suppression keeps its own values",
            [new WindowProperties(WindowPriority.Enqueue, true, true)],
            "Enqueue hide=True priority=False suppress=True"
        },
        {
            "after a suppressing caller, later callers without suppression get that caller's values",
            [new WindowProperties(WindowPriority.Enqueue, true, true), new WindowProperties(WindowPriority.ForceForeground, false, false)],
            "Enqueue hide=True priority=False suppress=False"
        },
        {
            "a show without a record keeps the held one",
            [null],
            "ForceForeground hide=False priority=True suppress=False"
        },
    };

    /// <summary>
    /// Shows V once per record and then looks at the record left in Held.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldWindowRecords))]
    public void A_window_holds_the_record_of_its_latest_show_with_the_held_values_copied_in_unless_suppressed(
        string scenario, WindowProperties?[] shows, string expected)
    {
        Assert.NotEmpty(scenario);
        var v = _f.Screen<TestScreens.Window>("V");
        foreach (var record in shows)
        {
            v.Show(record);
            _f.Settle();
        }
        var held = v.Held!;
        Assert.Equal(expected, $"{held.WindowQueuePriority} hide={held.HideOnForegroundLost} priority={held.IsPriorityWindow} suppress={held.SuppressPrefabProperties}");
        // The screen's own properties must give the same values as the held record, so that both
        // views of it agree.
        Assert.Equal((held.WindowQueuePriority, held.HideOnForegroundLost, held.IsPriorityWindow), (v.WindowPriority, v.HideOnForegroundLost, v.IsPriorityWindow));
        // The held object is the caller's own instance, so copied values are visible to the caller
        // too. After a show without a record there is no instance to compare.
        if (shows[^1] is { } last) Assert.Same(last, held);
    }

    /// <summary>
    /// The popup counterpart of the window rule: Z holds Enqueue and hide true, the caller passes
    /// ForceForeground and false without suppression, and both values are overwritten in the
    /// caller's object. Show does this before it returns, so nothing has to settle.
    /// </summary>
    [Fact]
    public void A_popup_without_suppression_gets_the_held_foreground_flag_and_priority()
    {
        var z = _f.Screen<TestScreens.Popup>("Z");
        var record = new PopupProperties(PopupPriority.ForceForeground, false, false);

        z.Show(record);

        Assert.Same(record, z.Held);
        Assert.Equal((PopupPriority.Enqueue, true), (record.PopupQueuePriority, record.HideOnForegroundLost));
        Assert.Equal(PopupPriority.Enqueue, z.PopupPriority);
    }

    /// <summary>
    /// Priority must be readable with no record held, and then falls back to None.
    /// </summary>
    [Fact]
    public void A_panel_without_a_record_reports_priority_None_and_lives_under_the_panel_layer()
    {
        var bare = _f.Screen<TestScreens.Panel>("Bare");

        Assert.Null(bare.Held);
        Assert.Equal(PanelPriority.None, bare.Priority);
        Assert.Same(_f.Panels.GameObject, bare.GameObject.Parent);
    }

    /// <summary>
    /// DestroyImmediate takes effect within the call, so the results can be checked at once.
    /// </summary>
    [Fact]
    public void Destroying_a_screen_unregisters_it_and_clears_its_callbacks()
    {
        var w = _f.Screen<TestScreens.Window>("W");

        EngineObject.DestroyImmediate(w.GameObject);

        Assert.False(_f.Frame.IsScreenRegistered("W"));
        // The C# object is still reachable through w, and a delegate left in these callbacks would
        // keep its target reachable as well.
        Assert.Null(w.InTransitionFinished);
        Assert.Null(w.ScreenDestroyed);
    }
}
