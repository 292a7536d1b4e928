/*
 * Checks the tab group and its toggle buttons, both when selected from code and when clicked
 * through the host. A group holds its member tabs, keeps one of them on, records it as selected
 * and reports a change through a callback; a toggle created as single flips by itself. The tabs
 * are built under an inactive screen, so a test can set up or use the group before activating the
 * screen and stepping the host lets it start. The shell host also counts button sounds, which
 * tells clicks from selections made in code.
 */
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class ToggleGroupTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    // Tabs on a screen root that is still inactive, as screens are before they are first shown.
    private (GameObject Screen, ButtonsToggleController Group, ButtonToggleController[] Tabs) BuildTabs()
    {
        var screen = new GameObject("Screen", _shell.Root, active: false);
        screen.GetOrAddRectTransform().Stretch();
        var tabs = new[] { "Daily", "Weekly", "AllTime" }
            .Select((name, i) =>
            {
                var tab = ButtonToggleController.Create(screen, name, name);
                // Gives each tab its own place for the clicks: the offsets are -120, -240 and
                // -360.
                tab.Rect().PinAt(0.5f, 1).At(0, -120 - i * 120);
                return tab;
            })
            .ToArray();
        var group = screen.AddComponent<ButtonsToggleController>();
        // Set while the screen is inactive, so the group already knows its members when it starts.
        group.toggles = tabs;
        return (screen, group, tabs);
    }

    private static bool[] States(ButtonToggleController[] tabs) => tabs.Select(t => t.isToggled).ToArray();

    [Fact]
    public void PreselectingBeforeTheGroupStartsSubscribesTheMembersAndSelectsOnce()
    {
        var (screen, group, tabs) = BuildTabs();
        var changes = 0;
        group.OnChange = () => changes++;

        // The group has not started yet, so this call has to connect it to its tabs as well as
        // select one; the click further down relies on that connection.
        group.OnToggle(tabs[1]);
        Assert.Equal([false, true, false], States(tabs));
        Assert.Same(tabs[1], group.selected);
        Assert.Equal(1, changes);

        screen.SetActive(true);
        _shell.Host.Step(2);
        // Starting must not announce the earlier selection again. If it also subscribed to the
        // tabs a second time, the click below could be reported twice.
        Assert.Equal(1, changes);

        UiTestKit.Click(_shell.Host, tabs[2].GameObject);
        Assert.Equal([false, false, true], States(tabs));
        Assert.Same(tabs[2], group.selected);
        Assert.Equal(2, changes);
        // The single sound belongs to the click; the selection from code made none.
        Assert.Equal(1, _shell.ButtonSounds);
        Assert.True(tabs[2].image!.Enabled);
        Assert.False(tabs[1].image!.Enabled);
        Assert.Equal(Color.White, tabs[2].buttonText!.Color);
        Assert.Equal(ButtonToggleController.OffLabelColor, tabs[1].buttonText!.Color);
    }

    [Fact]
    public void TheTemplateSelectionAppliesAtStartAndAClickOnItChangesNothingAndIsSilent()
    {
        var (screen, group, tabs) = BuildTabs();
        // Only names the tab; it is switched on, and the change reported, when the group starts.
        // The callback is therefore attached before the screen is activated.
        group.selected = tabs[0];
        var changes = 0;
        group.OnChange = () => changes++;
        screen.SetActive(true);
        _shell.Host.Step();
        Assert.Equal([true, false, false], States(tabs));
        Assert.Equal(1, changes);

        UiTestKit.Click(_shell.Host, tabs[0].GameObject);
        Assert.Equal([true, false, false], States(tabs));
        Assert.Equal(1, changes);
        Assert.Equal(0, _shell.ButtonSounds);
    }

    [Fact]
    public void AClickReachesTheGroupBeforeTheMemberChangesItself()
    {
        var (screen, group, tabs) = BuildTabs();
        screen.SetActive(true);
        _shell.Host.Step();
        var seen = new List<string>();
        // Both callbacks read the tab's state at the moment they run, so the list records the
        // order as well as the state: the clicked tab is already on when the group reports, and
        // its own callback follows.
        group.OnChange = () => seen.Add("change, clicked on: " + tabs[1].isToggled);
        tabs[1].onToggled = () => seen.Add("toggled, on: " + tabs[1].isToggled);

        UiTestKit.Click(_shell.Host, tabs[1].GameObject);
        Assert.Equal(["change, clicked on: True", "toggled, on: True"], seen);
    }

    [Fact]
    public void AFreeToggleFlipsOnEveryClickWithTheSound()
    {
        // Without a group, a second click turns the toggle off again, whereas a click on a group's
        // selected tab leaves it on.
        var toggle = ButtonToggleController.Create(_shell.Root, "Music", "Music", isSingleToggle: true);
        _shell.Host.Step();
        UiTestKit.Click(_shell.Host, toggle.GameObject);
        Assert.True(toggle.isToggled);
        UiTestKit.Click(_shell.Host, toggle.GameObject);
        Assert.False(toggle.isToggled);
        Assert.False(toggle.image!.Enabled);
        Assert.Equal(2, _shell.ButtonSounds);
    }
}
