using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Teams;

/// <summary>What the team screens share: the button sound, the spinner, the toasts and the count lines.</summary>
internal static class TeamUi
{
    public static void Click() => ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);

    public static void Spinner(bool blocking) => Signals.Get<ShowSpinner>().Dispatch(blocking);

    public static void HideSpinner() => Signals.Get<HideSpinner>().Dispatch();

    public static void Success(string text) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Success, text);

    public static void Info(string text) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, text);

    public static string CellName(int index) => "Cell " + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>"{0} result{1} found": "s" only for more than one.</summary>
    public static string ResultLine(int count) =>
        string.Format(CultureInfo.InvariantCulture, "{0} result{1} found", count, count > 1 ? "s" : "");

    public static bool IsJoined(TeamRole role) => role is TeamRole.OWNER or TeamRole.ADMIN or TeamRole.MEMBER;

    public static bool Manages(TeamRole role) => role is TeamRole.OWNER or TeamRole.ADMIN;
}
