
namespace TenvoraZuvo.App.Core;

/// <summary>A power-up's count was set from the profile; heard by the power-up buttons. Local deductions do not dispatch it.</summary>
public sealed class PowerUpUpdateSignal : ASignal<PowerUp>
{
}
