using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Switches the tab bar to the standings tab.</summary>
public sealed class ShowRanksSignal : ASignal
{
}
