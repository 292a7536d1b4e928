using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The record of the popup "GameEndView": why the player's game ended.</summary>
public sealed class GameEndViewProperties(string reason) : PopupProperties
{
    public string Reason { get; } = reason;
}
