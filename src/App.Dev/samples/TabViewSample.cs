/*
 * Switches between chat views so that only the current tab's view holds its channel. AddListeners
 * prepares the tabs, hides them and opens the first through Press, which the tab buttons also
 * call. RemoveListeners resets the views.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>Two tabs, each with a chat view without header: the global channel (translation on) and the local one (off).</summary>
public sealed class TabViewSample : SampleScene
{
    public List<(UIButton Button, GameObject Container, VocoraChatView View, string Channel)> tabs = new();
    public UIButton? backButton;
    /// <summary>
    /// -1 means no tab is open yet.
    /// </summary>
    private int _current = -1;

    public int Current => _current;

    protected override void AddListeners()
    {
        base.AddListeners();
        backButton?.onClick?.AddListener(OnBack);
        for (var i = 0; i < tabs.Count; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so with two tabs both
            // would call Press(2), which is ignored.
            var index = i;
            tabs[i].Button.onClick?.AddListener(_ => Press(index));
            tabs[i].View.ShowHeaderView = false;
            tabs[i].View.EnableFetchHistory = true;
            tabs[i].View.ShowMessageTranslation = i == 0;
            tabs[i].Container.SetActive(false);
        }
        // Press ignores the current index, so a leftover 0 would make Press(0) return with both
        // containers hidden.
        _current = -1;
        Press(0);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        backButton?.onClick?.RemoveListener(OnBack);
        foreach (var tab in tabs)
        {
            tab.Button.onClick?.RemoveAllListeners();
            tab.View.Reset();
        }
    }

    private void OnBack(string _) => Close();

    public void Press(int index)
    {
        // Also covers an empty list, where Press(0) does nothing.
        if (index == _current || index < 0 || index >= tabs.Count) return;
        if (_current >= 0)
        {
            tabs[_current].Container.SetActive(false);
            tabs[_current].View.RemoveChannel(tabs[_current].Channel);
        }
        _current = index;
        var tab = tabs[index];
        tab.Container.SetActive(true);
        tab.View.AddChannel(tab.Channel, true);
        tab.View.SetCurrentChannel(tab.Channel);
    }
}
