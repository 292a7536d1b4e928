/*
 * Records the properties a lifeline confirmation popup is opened with, so that a test can inspect
 * the request afterwards. Template registers the controller under the popup's view id.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>Stands in for "LifelineConfirmationPopup": keeps every request it was opened with and plays the player's choice.</summary>
public sealed class RecordingLifelinePopup : APopupController<LifeLineConfirmationPopupProperties>
{
    /// <summary>
    /// Static, so entries outlive the popup and the test until the list is cleared.
    /// </summary>
    public static readonly List<LifeLineConfirmationPopupProperties> Opened = new();

    public static ScreenTemplate<RecordingLifelinePopup> Template() =>
        new ScreenTemplate<RecordingLifelinePopup>(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP)
            .WithProperties(() => new LifeLineConfirmationPopupProperties(PowerUp.POWER_UP_LIFELINE, false, "", "", null, "", null));

    protected override void OnPropertiesSet()
    {
        if (Properties is { } properties) Opened.Add(properties);
    }
}
