/*
 * Drives the window, popup and panel layers through short text scripts and compares the state
 * after each step as one line of text. For every step the theory splits off the expected state,
 * lets Run turn the action into a call on the frame, lets the fixture settle unless the step says
 * otherwise, and compares what State reads back. Steps of one scenario share a fixture, so each
 * expectation builds on the steps before it. The constructor has to wire the back handlers first,
 * because the test screens merely record a back press by themselves. Two separate facts cover
 * input blocking around a popup's opening.
 */
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Scripted open, close and back sequences, each step checked against the expected
/// "current | history (top first) | queue | visible | input" of one layer. Windows: A, B, C hide when another window
/// shows over them, K keeps showing under it, P is a priority window. Popups: X, Y hide on foreground loss, S keeps
/// showing, Z holds the Enqueue priority. Panels: N (None), T (Prioritary). Every screen fades in and out over 0.1 s
/// and closes itself on the back key. A step runs, then frames run until transitions end, unless it ends with " !".
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenSequenceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the screens exist when the
    /// constructor walks over them. The ids are the names used in the scripts. Screens without
    /// arguments take the template defaults: hide on foreground loss, ForceForeground priority and
    /// a 0.1 s fade each way.
    /// </summary>
    private readonly FrameFixture _f = new(
        TestScreens.WindowTemplate("A"), TestScreens.WindowTemplate("B"), TestScreens.WindowTemplate("C"),
        TestScreens.WindowTemplate("K", hideOnForegroundLost: false), TestScreens.WindowTemplate("P", priorityWindow: true),
        TestScreens.PopupTemplate("X"), TestScreens.PopupTemplate("Y"), TestScreens.PopupTemplate("S", hideOnForegroundLost: false),
        TestScreens.PopupTemplate("Z", held: PopupPriority.Enqueue),
        TestScreens.PanelTemplate("N"), TestScreens.PanelTemplate("T", PanelPriority.Prioritary));

    /// <summary>
    /// Gives each screen a back action that closes it. Without this a "back" step would add an
    /// event to the record and leave every screen open, so all scenarios with a back press would
    /// fail.
    /// </summary>
    public ScreenSequenceTests()
    {
        foreach (var s in _f.AllScreens)
        {
            var back = (TestScreens.IBackScreen)s;
            // The three controller base classes share no close method through IBackScreen, so the
            // kind is matched here and its own UI_Close is taken as a delegate. A screen of
            // another kind gets null, which means that back is recorded and nothing closes.
            back.BackAction = s switch
            {
                AWindowController w => w.UI_Close,
                APopupController p => p.UI_Close,
                APanelController n => n.UI_Close,
                _ => null,
            };
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row holds the scenario name, the layer whose current, history and queue State reads, and
    /// the steps in order. The history has the current screen at its top: opening A, B, A reads
    /// "A,B,A", and closing A leaves "B,A". A queued screen goes before the history: with history
    /// "B,A" and C queued, closing B removes B, puts C on top and gives "C,A" with an empty queue.
    /// Popup rows follow the same notation.
    /// </summary>
    public static TheoryData<string, string, string[]> Sequences => new()
    {
        // ---- windows ----
        {
            "a window over one that hides on foreground loss hides it, and closing brings it back", "windows",
            [
                "open A => A | A | - | A | open",
                "open B => B | B,A | - | B | open",
                "close B => A | A | - | A | open",
                "close A => - | - | - | - | open",
            ]
        },
        {
            "a window that keeps showing stays under the next; closing it while not current is refused", "windows",
            [
                "open K => K | K | - | K | open",
                "open A => A | A,K | - | A,K | open",
                "close K => A | A,K | - | A,K | open",
                "close A => K | K | - | K | open",
            ]
        },
        {
            "Enqueue with suppression waits behind the current window and comes before the history", "windows",
            [
                "open A => A | A | - | A | open",
                "open B => B | B,A | - | B | open",
                "open C enqueue => B | B,A | C | B | open",
                "close B => C | C,A | - | C | open",
                "close C => A | A | - | A | open",
            ]
        },
        {
            "Enqueue without suppression, or with nothing current, shows at once", "windows",
            [
                "open A enqueue => A | A | - | A | open",
                "open B enqueue-held => B | B,A | - | B | open",
            ]
        },
        {
            "A, B, A leaves A twice in the history and each close goes one step back", "windows",
            [
                "open A => A | A | - | A | open",
                "open B => B | B,A | - | B | open",
                "open A => A | A,B,A | - | A | open",
                "close A => B | B,A | - | B | open",
                "close B => A | A | - | A | open",
            ]
        },
        {
            "opening the current window again changes nothing", "windows",
            [
                "open A => A | A | - | A | open",
                "open A front => A | A | - | A | open",
            ]
        },
        {
            "HideAll keeps the queue, and an Enqueue request waits while others wait though nothing is current", "windows",
            [
                "open A => A | A | - | A | open",
                "open B => B | B,A | - | B | open",
                "open C enqueue => B | B,A | C | B | open",
                "hideall => - | - | C | - | open",
                "open A enqueue => - | - | C,A | - | open",
                "open B => B | B | C,A | B | open",
                "close B => C | C | A | C | open",
                "close C => A | A | - | A | open",
            ]
        },
        {
            "opening a window again while its out-transition runs shows it for good", "windows",
            [
                "open A => A | A | - | A | open",
                "close A ! => - | - | - | A | open",
                "open A => A | A | - | A | open",
            ]
        },
        {
            "the back key closes the current window, and the window it brings back does not hear the same press", "windows",
            [
                "open A => A | A | - | A | open",
                "open B => B | B,A | - | B | open",
                "back => A | A | - | A | open",
                "back => - | - | - | - | open",
            ]
        },
        {
            "one back press reaches the window and the popup over it, and both close", "windows",
            [
                "open A => A | A | - | A | open",
                "popup X => A | A | - | A,X | open",
                "back => - | - | - | - | open",
            ]
        },

        // ---- popups ----
        {
            "a popup over one that hides on foreground loss hides it, and closing brings it back", "popups",
            [
                "popup X => X | X | - | X | open",
                "popup Y => Y | Y,X | - | Y | open",
                "closepopup Y => X | X | - | X | open",
            ]
        },
        {
            "a popup that keeps showing stays under the next", "popups",
            [
                "popup S => S | S | - | S | open",
                "popup X => X | X,S | - | S,X | open",
                "closepopup S => X | X,S | - | S,X | open",
            ]
        },
        {
            "a popup whose held priority is Enqueue waits behind the current one", "popups",
            [
                "popup X => X | X | - | X | open",
                "popup Z => X | X | Z | X | open",
                "popup Y enqueue => X | X | Z,Y | X | open",
                "closepopup X => Z | Z | Y | Z | open",
                "closepopup Z => Y | Y | - | Y | open",
            ]
        },
        {
            "the caller's priority counts only with suppression", "popups",
            [
                "popup X => X | X | - | X | open",
                "popup Y enqueue-held => Y | Y,X | - | Y | open",
                "popup Z front => Z | Z,Y,X | - | Z | open",
            ]
        },
        {
            "input is blocked while a popup shows itself, not while it closes", "popups",
            [
                "popup X ! => X | X | - | - | blocked",
                "settle => X | X | - | X | open",
                "closepopup X ! => - | - | - | X | open",
                "settle => - | - | - | - | open",
            ]
        },
        {
            "opening the current popup again, or closing one that is not current, changes nothing and leaves input open", "popups",
            [
                "popup S => S | S | - | S | open",
                "popup X => X | X,S | - | S,X | open",
                "popup X ! => X | X,S | - | S,X | open",
                "closepopup S ! => X | X,S | - | S,X | open",
            ]
        },
        {
            "a popup hidden without animation while it shows itself does not keep input blocked", "popups",
            [
                "popup X ! => X | X | - | - | blocked",
                "closeallpopups-now ! => - | - | - | - | open",
            ]
        },
        {
            "CloseAllPopups hides them all and keeps the queue", "popups",
            [
                "popup X => X | X | - | X | open",
                "popup Z => X | X | Z | X | open",
                "closeallpopups => - | - | Z | - | open",
            ]
        },

        // ---- panels ----
        {
            "panels show any number at a time and hide by id or on the back key", "panels",
            [
                "panel N => - | - | - | N | open",
                "panel T => - | - | - | N,T | open",
                "hidepanel N => - | - | - | T | open",
                "panel N => - | - | - | N,T | open",
                "back => - | - | - | - | open",
            ]
        },
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a scenario starts with nothing
    /// open and an empty queue, whatever the row before it left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequence_gives_the_expected_state_after_each_step(string scenario, string layer, string[] steps)
    {
        // The scenario text has no effect on the run; it is a parameter so that the test's display
        // name tells which rule failed.
        Assert.NotEmpty(scenario);
        foreach (var step in steps)
        {
            // A step must contain " => " exactly as written, spaces included. Without it there is
            // no second part and reading the expected state throws.
            var parts = step.Split(" => ");
            var action = parts[0];
            // The mark asks for the state straight after the call, with transitions still running.
            // That is how "popup X !" can show X as current but not yet visible, and "close A !"
            // nothing as current while A is still visible.
            var settle = !action.EndsWith(" !", StringComparison.Ordinal);
            // Strips the mark and the space before it, so "close A !" reaches Run as "close A" and
            // its words split the same way with or without the mark.
            Run(action.TrimEnd('!', ' '));
            if (settle) _f.Settle();
            // The action stands on both sides so that a failure message names the step that went
            // wrong; it can't cause a mismatch itself.
            Assert.Equal(action + " => " + parts[1], action + " => " + State(layer));
        }
    }

    /// <summary>
    /// Clicks the same button twice, once during the popup's in-transition and once after it, so
    /// the blocked input is the difference between the two results.
    /// </summary>
    [Fact]
    public void Touches_do_not_reach_the_window_below_while_a_popup_shows_itself()
    {
        // The button is added to the window's own object before the window opens, and the listener
        // counts the clicks that really arrive.
        var button = Widgets.Button(_f.Screen<TestScreens.Window>("A").GameObject, "Go", "Go");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _f.Frame.OpenWindow("A");
        _f.Settle();

        // No settling here: the click below must fall inside the 0.1 s fade of X, the time in
        // which input is blocked.
        _f.Frame.OpenPopup("X");
        Ui.UiTestKit.Click(_f.Host, button.GameObject);
        Assert.Equal(0, clicks);

        // Once the fade is over input opens again. X was built without a fill image, and A stays
        // visible because a popup does not take the foreground from a window, so the click gets
        // through to the button.
        _f.Settle();
        Ui.UiTestKit.Click(_f.Host, button.GameObject);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Covers the case where blocking and unblocking fall into one call, with no transition between
    /// them to wait for.
    /// </summary>
    [Fact]
    public void A_popup_without_an_in_transition_blocks_and_unblocks_input_inside_the_open_call()
    {
        // Every popup of the shared fixture fades, so this test brings its own. A fade of 0 makes
        // the template leave out both transitions.
        using var f = new FrameFixture(TestScreens.PopupTemplate("Q", fade: 0));
        var blocks = 0;
        // Counting the requests shows that the block was really asked for; the open input checked
        // afterwards would look the same if it had never been blocked.
        f.Popups.RequestScreenBlock += () => blocks++;

        // No frame is run after this call, so everything asserted below has to have happened
        // before it returned.
        f.Frame.OpenPopup("Q");

        Assert.Equal(1, blocks);
        Assert.False(f.Frame.IsInputBlocked);
        Assert.True(f.Screen("Q").IsVisible);
    }

    /// <summary>
    /// Translates one action into a call. The words are the verb, then the screen id, then an
    /// optional opening mode; verbs such as "back" and "hideall" use neither of the last two.
    /// </summary>
    private void Run(string action)
    {
        var words = action.Split(' ');
        var frame = _f.Frame;
        var id = words.Length > 1 ? words[1] : "";
        var mode = words.Length > 2 ? words[2] : "";
        switch (words[0])
        {
            // An opening without a mode passes no properties, so the record that the screen holds
            // from its template decides. That is why plain "popup Z" waits behind a current popup.
            case "open" when mode == "":
                frame.OpenWindow(id);
                break;
            case "open":
                // The last argument is the suppression flag, which makes the caller's priority
                // count over the held one. With A current, "open B enqueue" would queue B, while
                // "open B enqueue-held" passes the same priority without the flag, so B's held
                // ForceForeground wins and it shows at once. An unknown mode throws.
                frame.OpenWindow(id, mode switch
                {
                    "enqueue" => new WindowProperties(WindowPriority.Enqueue, true, true),
                    "enqueue-held" => new WindowProperties(WindowPriority.Enqueue, true, false),
                    "front" => new WindowProperties(WindowPriority.ForceForeground, true, true),
                    _ => throw new ArgumentException(mode),
                });
                break;
            case "close":
                frame.CloseWindow(id);
                break;
            case "popup" when mode == "":
                frame.OpenPopup(id);
                break;
            case "popup":
                // Same three modes as for windows, with the popup's own record and priority types.
                // "popup Z front" shows Z over the others although its held priority is Enqueue,
                // because the flag is set.
                frame.OpenPopup(id, mode switch
                {
                    "enqueue" => new PopupProperties(PopupPriority.Enqueue, true, true),
                    "enqueue-held" => new PopupProperties(PopupPriority.Enqueue, true, false),
                    "front" => new PopupProperties(PopupPriority.ForceForeground, true, true),
                    _ => throw new ArgumentException(mode),
                });
                break;
            case "closepopup":
                frame.ClosePopup(id);
                break;
            // The argument chooses whether the popups play their out-transitions. The "-now" verb
            // passes false, which takes a popup away even in the middle of its in-transition.
            case "closeallpopups":
                frame.CloseAllPopups(true);
                break;
            case "closeallpopups-now":
                frame.CloseAllPopups(false);
                break;
            case "panel":
                frame.ShowPanel(id);
                break;
            case "hidepanel":
                frame.HidePanel(id);
                break;
            case "hideall":
                frame.HideAll(true);
                break;
            // The press goes through the fixture and not to one screen, so a single step can close
            // several: a window with a popup over it, or all panels showing.
            case "back":
                _f.PressBack();
                break;
            // Makes no call. It is a step without the " !" mark, so the caller runs the frames
            // that finish what an earlier marked step started.
            case "settle":
                break;
            // A misspelt verb fails loudly here; ignored, it could pass whenever the expected
            // state happens to equal the one before.
            default:
                throw new ArgumentException("Unknown step " + action);
        }
    }

    /// <summary>
    /// Builds the text that is compared with the right side of a step, so its order, separators and
    /// "-" for nothing must match the notation of the table exactly.
    /// </summary>
    private string State(string layer)
    {
        string current, history, queue;
        switch (layer)
        {
            case "windows":
                current = _f.Windows.CurrentWindow?.ScreenId ?? "-";
                history = FrameFixture.Join(_f.Windows.WindowHistory.Select(e => e.Screen.ScreenId));
                queue = FrameFixture.Join(_f.Windows.WindowQueue.Select(e => e.Screen.ScreenId));
                break;
            case "popups":
                current = _f.Popups.CurrentPopup?.ScreenId ?? "-";
                history = FrameFixture.Join(_f.Popups.PopupHistory.Select(e => e.Screen.ScreenId));
                queue = FrameFixture.Join(_f.Popups.PopupQueue.Select(e => e.Screen.ScreenId));
                break;
            // Panels have no current screen, history or queue, so these three columns are dashes.
            // Any layer name other than "windows" and "popups" ends up here too.
            default:
                current = history = queue = "-";
                break;
        }
        // The last two columns are not limited to the chosen layer: a "windows" row with popup X
        // over A shows "A,X" as visible.
        return string.Join(" | ", current, history, queue, _f.VisibleSet, _f.Frame.IsInputBlocked ? "blocked" : "open");
    }
}
