using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The record of the popup "QuizPrizePopup": whether it shows its button.</summary>
public sealed class QuizPrizePopupProperties(bool showButton) : PopupProperties
{
    public bool ShowButton { get; } = showButton;
}
