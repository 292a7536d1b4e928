using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Lobby;

/// <summary>Switches the tab bar to the standings tab.</summary>
public sealed class ShowRanksSignal : ASignal
{
}
