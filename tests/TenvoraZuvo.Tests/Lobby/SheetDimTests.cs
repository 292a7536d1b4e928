using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Dev;
using TenvoraZuvo.Tests.Layout;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>
/// The lobby's sheets over the home tab: their dim lies over the tab bar too, so a tap on a tab reaches the dim, which
/// does nothing with it; the sheet and the window under it stay, and the back key keeps the sheet's own behaviour.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SheetDimTests
{
    public static readonly TheoryData<string, bool> Sheets = new()
    {
        { Constants.View.VIEW_LIFELINES, true },
        { Constants.View.VIEW_PARTICIPATION_PANEL, true },
        { Constants.View.VIEW_PARTICIPATION_TEAMS, false },
        { Constants.View.VIEW_TEAM_ACTIONS, true },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void ATapOnTheTabBarUnderASheetChangesNothingAndTheBackKeyKeepsItsBehaviour(string id, bool backCloses)
    {
        using var rig = new ScreenLayoutRig(450, 800);
        rig.Check(Constants.View.VIEW_MAIN);
        Assert.True(DevScreenOpener.Open(rig.Frame, id));
        rig.Host.StepSeconds(1.5);
        var sheet = (IUIScreenController)rig.Frame.PanelLayer!.ScreensById[id];
        Assert.True(sheet.IsVisible);
        var navigation = (NavigationView)rig.Frame.PanelLayer.ScreensById[Constants.View.VIEW_NAVIGATION];

        foreach (var tab in new[] { navigation.shopTab!, navigation.ranksTab!, navigation.rewardsTab! })
        {
            UiTestKit.Click(rig.Host, tab.Button!.GameObject);
            rig.Host.StepSeconds(1);
        }

        Assert.Equal(Constants.View.VIEW_MAIN, rig.Frame.CurrentWindowId());
        Assert.True(sheet.IsVisible);
        UiTestKit.PressBack(rig.Host);
        rig.Host.StepSeconds(1);
        Assert.Equal(!backCloses, sheet.IsVisible);
        Assert.Equal(Constants.View.VIEW_MAIN, rig.Frame.CurrentWindowId());
    }
}
