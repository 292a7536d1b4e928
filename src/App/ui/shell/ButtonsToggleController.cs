using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A radio group of <see cref="ButtonToggleController"/> members (tabs): exactly the member passed to
/// <see cref="OnToggle"/> is on and <see cref="selected"/>, the others off, and <see cref="OnChange"/> follows.
/// A click on an off member reaches the group before the member changes itself, so the group switches every member
/// first and the member then finds itself on. Screens may preselect a tab with <see cref="OnToggle"/> before the group
/// has started (from a screen that is still inactive): the group then sets itself up inside that call.
/// Main thread only.
/// </summary>
public sealed class ButtonsToggleController : Component
{
    public ButtonToggleController[] toggles = [];

    /// <summary>The member that is on; may be set on the template to preselect it at start.</summary>
    public ButtonToggleController? selected;

    public Action? OnChange;

    private bool _hasBeenInit;
    private bool _initializing;

    protected override void Start() => Init();

    /// <summary>Subscribes the group to its members and applies <see cref="selected"/>; runs once, counted from a run with members.</summary>
    public void Init()
    {
        if (_hasBeenInit || _initializing) return;
        _initializing = true;
        try
        {
            if (toggles.Length > 0) _hasBeenInit = true;
            foreach (var toggle in toggles)
                if (toggle != null) toggle.onToggle += OnToggle;
            if (selected != null) OnToggle(selected);
        }
        finally
        {
            _initializing = false;
        }
    }

    /// <summary>Switches <paramref name="instance"/> on (it becomes <see cref="selected"/>) and every other member off, then raises <see cref="OnChange"/>.</summary>
    public void OnToggle(ButtonToggleController instance)
    {
        if (!_hasBeenInit) Init();
        foreach (var toggle in toggles)
        {
            if (toggle == null) continue;
            if (toggle == instance)
            {
                toggle.isToggled = true;
                selected = toggle;
            }
            else
            {
                toggle.isToggled = false;
            }
        }
        OnChange?.Invoke();
    }

    protected override void OnDestroy()
    {
        foreach (var toggle in toggles)
            if (toggle != null) toggle.onToggle -= OnToggle;
        selected = null;
    }
}
