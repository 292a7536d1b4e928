
namespace TenvoraZuvo.App.Core;

/// <summary>What the quiz service asks of the user service: the power-up counts and the forced lifeline popup.</summary>
public interface IQuizPowerUps
{
    int GetPowerUpCount(PowerUp powerUp);

    /// <summary>Offers the power-up; <paramref name="onCancel"/> runs when the user declines or the offer times out.</summary>
    void ConsumePowerUp(PowerUp powerUp, bool force, Action? onCancel);
}
