using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Who hears one press of the back key, and in which order: the screens active when the frame began, panels first,
/// then windows, then popups, each bottom to top in drawing order; none while a spinner shown through
/// <see cref="ShowSpinnerSignal"/> is up.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BackKeyDeliveryTests
{
    private static List<string> BackPresses() =>
        TestScreens.Events.Where(e => e.EndsWith(".OnBackPressed", StringComparison.Ordinal) || e.Contains(" sees ")).ToList();

    private static void Spinner(bool show) => Signals.Get<ShowSpinnerSignal>().Dispatch(show, false);

    [Fact]
    public void One_press_reaches_panels_then_windows_then_popups_each_bottom_to_top_in_drawing_order()
    {
        using var f = new FrameFixture(
            TestScreens.PanelTemplate("N"), TestScreens.PanelTemplate("T", PanelPriority.Prioritary), TestScreens.PanelTemplate("B", PanelPriority.Blocker),
            TestScreens.WindowTemplate("K1", hideOnForegroundLost: false), TestScreens.WindowTemplate("K2", hideOnForegroundLost: false),
            TestScreens.WindowTemplate("P", hideOnForegroundLost: false, priorityWindow: true),
            TestScreens.PopupTemplate("S1", hideOnForegroundLost: false), TestScreens.PopupTemplate("S2", hideOnForegroundLost: false));
        // Shown in an order unlike the drawing order: the drawing order decides.
        foreach (var id in new[] { "B", "T", "N" }) f.Frame.ShowPanel(id);
        f.Frame.OpenWindow("P");
        f.Frame.OpenWindow("K2");
        f.Frame.OpenWindow("K1");
        f.Frame.OpenPopup("S1");
        f.Frame.OpenPopup("S2");
        f.Settle();
        TestScreens.Events.Clear();

        f.PressBack();

        Assert.Equal(
            ["N.OnBackPressed", "T.OnBackPressed", "B.OnBackPressed", "K2.OnBackPressed", "K1.OnBackPressed", "P.OnBackPressed", "S1.OnBackPressed", "S2.OnBackPressed"],
            BackPresses());
    }

    [Fact]
    public void A_tab_bar_judges_by_the_popup_and_window_current_before_the_press_though_the_popup_closes_on_it()
    {
        using var f = new FrameFixture(TestScreens.PanelTemplate("Tabs", PanelPriority.Prioritary), TestScreens.WindowTemplate("Home"), TestScreens.PopupTemplate("Alert"));
        var frame = f.Frame;
        f.Screen<TestScreens.Panel>("Tabs").BackAction = () =>
            TestScreens.Events.Add("Tabs sees popup " + frame.CurrentPopupId() + " over " + frame.CurrentWindowId());
        f.Screen<TestScreens.Popup>("Alert").BackAction = f.Screen<TestScreens.Popup>("Alert").UI_Close;
        frame.ShowPanel("Tabs");
        frame.OpenWindow("Home");
        frame.OpenPopup("Alert");
        f.Settle();
        TestScreens.Events.Clear();

        f.PressBack();

        Assert.Equal(["Tabs.OnBackPressed", "Tabs sees popup Alert over Home", "Home.OnBackPressed", "Alert.OnBackPressed"], BackPresses());
        Assert.Equal("", frame.CurrentPopupId());
        Assert.Equal("Home", frame.CurrentWindowId());
    }

    [Fact]
    public void A_screen_shown_earlier_in_the_frame_of_the_press_does_not_hear_it()
    {
        using var f = new FrameFixture(TestScreens.WindowTemplate("A"), TestScreens.WindowTemplate("B"));
        f.Frame.OpenWindow("A");
        f.Settle();
        TestScreens.Events.Clear();

        // Posted work runs at the start of the next frame, before any per-frame hook.
        MainThread.Post(() => f.Frame.OpenWindow("B"));
        f.PressBack();

        Assert.Equal(["A.OnBackPressed"], BackPresses());
    }

    [Fact]
    public void A_screen_an_earlier_handler_deactivated_does_not_hear_the_same_press()
    {
        using var f = new FrameFixture(TestScreens.PanelTemplate("N"), TestScreens.WindowTemplate("A"));
        f.Screen<TestScreens.Panel>("N").BackAction = () => f.Frame.CloseAllWindows(false);
        f.Frame.ShowPanel("N");
        f.Frame.OpenWindow("A");
        f.Settle();
        TestScreens.Events.Clear();

        f.PressBack();

        Assert.Equal(["N.OnBackPressed"], BackPresses());
        Assert.Contains("A.RemoveListeners", TestScreens.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_screens_still_hear_the_press()
    {
        using var f = new FrameFixture(TestScreens.PanelTemplate("N"), TestScreens.WindowTemplate("A"));
        f.Screen<TestScreens.Panel>("N").BackAction = () => throw new InvalidOperationException("boom");
        f.Frame.ShowPanel("N");
        f.Frame.OpenWindow("A");
        f.Settle();
        TestScreens.Events.Clear();

        var lines = f.LinesWrittenBy(f.PressBack);

        Assert.Equal(["N.OnBackPressed", "A.OnBackPressed"], BackPresses());
        Assert.Contains(lines, l => l.StartsWith("error: Exception in " + typeof(TestScreens.Panel).FullName + ".OnBackPressed", StringComparison.Ordinal) && l.Contains("boom"));
    }

    public static TheoryData<string, Action<FrameFixture>, string[]> SpinnerLocks => new()
    {
        {
            "while a spinner shown through the signal is up no screen hears the key; once it is gone they do",
            f =>
            {
                Open(f, "A");
                Spinner(true);
                f.PressBack();
                TestScreens.Events.Add("spinner gone");
                Spinner(false);
                f.PressBack();
            },
            ["spinner gone", "A.OnBackPressed"]
        },
        {
            "a screen hidden while the spinner showed hears the key again after the spinner went away while it was hidden",
            f =>
            {
                Open(f, "A");
                Spinner(true);
                f.Frame.CloseWindow("A");
                f.Settle();
                Spinner(false);
                Open(f, "A");
                f.PressBack();
            },
            ["A.OnBackPressed"]
        },
        {
            "a screen first shown while the spinner is up does not hear the key until the spinner goes",
            f =>
            {
                Spinner(true);
                Open(f, "A");
                f.PressBack();
                TestScreens.Events.Add("spinner gone");
                Spinner(false);
                f.PressBack();
            },
            ["spinner gone", "A.OnBackPressed"]
        },
    };

    [Theory]
    [MemberData(nameof(SpinnerLocks))]
    public void The_spinner_lock_is_one_app_wide_state(string scenario, Action<FrameFixture> run, string[] expected)
    {
        Assert.NotEmpty(scenario);
        using var f = new FrameFixture(TestScreens.WindowTemplate("A"));
        try
        {
            run(f);
            Assert.Equal(expected, TestScreens.Events.Where(e => e.EndsWith(".OnBackPressed", StringComparison.Ordinal) || e == "spinner gone"));
        }
        finally { Spinner(false); }
    }

    private static void Open(FrameFixture f, string id)
    {
        f.Frame.OpenWindow(id);
        f.Settle();
    }
}
