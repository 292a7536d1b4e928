using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>The new number of open rewards after a winnings query.</summary>
public sealed class WinningsUpdateSignal : ASignal<int>
{
}
