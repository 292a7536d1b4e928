using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The tab bar panel "NavigationView": four tabs that each open one tab window and close the one before, a badge with
/// the open rewards on the rewards tab, and the back key on the tab window as an exit that needs a second press within
/// 4 seconds. Every showing starts on the home tab. Main thread only.
/// </summary>
public sealed class NavigationView : APanelController
{
    public const string ExitText = "Tap again to exit";
    public static readonly TimeSpan ExitWindow = TimeSpan.FromSeconds(4);

    public NavigationTabsData? homeTab, shopTab, ranksTab, rewardsTab;
    public Label? rewardsCount;

    private NavigationTabsData? _selectedTab;
    private string _selectedWindow = "";
    private DateTimeOffset? _lastExitTime;

    /// <summary>The highlighted tab; kept while the panel is hidden.</summary>
    public NavigationTabsData? SelectedTab => _selectedTab;

    /// <summary>The id of the tab window the bar last opened; "" while hidden.</summary>
    public string SelectedWindow => _selectedWindow;

    /// <summary>The drawn bar (set by the template): shown only while its own tab window is the current window.</summary>
    public GameObject? Bar { get; set; }

    // The bar belongs to its tab windows: a window opened over them (a show's screens, a profile) is current and full
    // screen, and neither the bar's drawing nor its taps may reach over it.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Bar == null || _selectedWindow.Length == 0) return;
        bool own = UIFrame.Instance.CurrentWindowId() == _selectedWindow;
        if (Bar.ActiveSelf != own) Bar.SetActive(own);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(homeTab?.Button?.onClick, OnHomeTab);
        Listening.On(shopTab?.Button?.onClick, OnShopTab);
        Listening.On(ranksTab?.Button?.onClick, OnRanksTab);
        Listening.On(rewardsTab?.Button?.onClick, OnRewardsTab);
        Listening.On(Signals.Get<ShowRanksSignal>(), HandleShowRanks);
        Listening.On(Signals.Get<RewardsService.WinningsUpdateSignal>(), HandleWinningsUpdate);
        HandleHomeTab();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        _selectedWindow = "";
    }

    private void OnHomeTab(string _) => HandleHomeTab();

    private void OnShopTab(string _) => HandleShopTab();

    private void OnRanksTab(string _) => HandleRanksTab();

    private void OnRewardsTab(string _) => HandleRewardsTab();

    public void HandleHomeTab() => Select(homeTab, Constants.View.VIEW_MAIN);

    public void HandleShopTab() => Select(shopTab, Constants.View.VIEW_SHOP);

    public void HandleRanksTab() => Select(ranksTab, Constants.View.VIEW_LEADERBOARD);

    public void HandleRewardsTab() => Select(rewardsTab, Constants.View.VIEW_REWARDS);

    public void HandleShowRanks() => HandleRanksTab();

    public void HandleWinningsUpdate(int winnings) => ShowWinnings();

    private void Select(NavigationTabsData? tab, string window)
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        SelectAndDeselectTabs(tab, window);
    }

    public void SelectAndDeselectTabs(NavigationTabsData? tabToSelect, string window)
    {
        if (_selectedWindow.Length > 0 && _selectedWindow == window) return;
        if (_selectedTab != null)
        {
            _selectedTab.Paint(false);
            if (_selectedWindow.Length > 0) UIFrame.Instance.CloseWindow(_selectedWindow);
        }
        _selectedTab = tabToSelect;
        _selectedTab?.Paint(true);
        _selectedWindow = window;
        UIFrame.Instance.OpenWindow(window);
        ShowWinnings();
    }

    public void ShowWinnings()
    {
        var count = ServiceProvider.Require<RewardsService>().WinningsCount;
        if (rewardsCount == null) return;
        rewardsCount.Text = count < 10 ? count.ToString(CultureInfo.InvariantCulture) : "9+";
        rewardsCount.GameObject.Parent?.SetActive(count > 0 && _selectedWindow != Constants.View.VIEW_REWARDS);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        var frame = UIFrame.Instance;
        if (frame.CurrentPopupId().Length == 0 && frame.CurrentWindowId() == _selectedWindow) QuitGame();
    }

    public void QuitGame()
    {
        var now = DeviceClock.UtcNow;
        if (_lastExitTime is { } last && (now - last).TotalSeconds < ExitWindow.TotalSeconds)
        {
            Application.Quit();
            return;
        }
        _lastExitTime = now;
        Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, ExitText);
    }
}
