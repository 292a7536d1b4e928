using System.Globalization;
using System.Text;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

public static partial class Common
{
    public static partial class Utils
    {
        // The composition registers the user service as the profile source; a test may register another.
        private static IUserProfileSource? UserProfile => ServiceProvider.Find<IUserProfileSource>();

        // ---- the referral code (main thread) --------------------------------------------------------------------

        public static string GetShareUserCodeText(string userId, int powerUpCount, PowerUp powerUpType) =>
            string.Format(CultureInfo.InvariantCulture,
                "Come play TenvoraZuvo, the biggest game show app around, to win TEN MILLION. Yes, it is true! Use my referral code {0} to get {1} {2} Lifelines!",
                userId, powerUpCount, GetPowerUpName(powerUpType)) + " " + GetStoreLinks();

        /// <summary>Shares the user's referral code with the reward of the remote configuration (none yet: 0 lifelines).</summary>
        public static void ShareUserCode(string userId)
        {
            var (count, type) = ServiceProvider.Require<ConfigService>().ReferralRewards;
            ShareInternal(GetShareUserCodeText(userId, count, type), null, false, null);
        }

        // ---- support and rating (main thread) ------------------------------------------------------------------------

        public const string WriteToUsText = "Write to us at ";

        private static readonly DesktopMail _noMailProgram = new(null);

        /// <summary>
        /// Opens a mail to the support address with the user's and device's facts below a separator line, through the
        /// mail stand-in in the locator (without one, or when it cannot start, the Info toast "Write to us at " + the address).
        /// </summary>
        public static void ContactSupport(string? subject)
        {
            var url = BuildSupportMailUrl(Constants.App.SupportEmail, subject, UserProfile?.UserId, UserProfile?.UserName,
                SystemInfo.DeviceModel, SystemInfo.OperatingSystem, SystemInfo.SystemMemorySize, GetDeviceNetworkType());
            Application.OpenUrl(url);
            var mail = ServiceProvider.Find<DesktopMail>() ?? _noMailProgram;
            if (!mail.Open(url))
                Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, WriteToUsText + Constants.App.SupportEmail);
        }

        /// <summary>
        /// The "mailto:" address of the support mail. Subject and body are URL-escaped with spaces as "%20": mail
        /// programs show a "+" literally.
        /// </summary>
        public static string BuildSupportMailUrl(string address, string? subject, string? userId, string? userName,
            string deviceModel, string deviceOs, int memoryMb, string network)
        {
            if (string.IsNullOrEmpty(subject)) subject = "TenvoraZuvo - UserID: " + userId;
            var body = new StringBuilder()
                .Append("\n\n---------Do not write below this line---------\n")
                .Append("User Id : ").Append(userId).Append('\n')
                .Append("User Name : ").Append(userName).Append('\n')
                .Append("Version : ").Append(GetVersionString()).Append('\n')
                .Append("Device Model : ").Append(deviceModel).Append('\n')
                .Append("Device OS : ").Append(deviceOs).Append('\n')
                .Append("Device Memory : ").Append(memoryMb.ToString(CultureInfo.InvariantCulture)).Append(" MB").Append('\n')
                .Append("Device Network : ").Append(network).Append('\n')
                .ToString();
            return "mailto:" + address + "?subject=" + Escape(subject) + "&body=" + Escape(body);
        }

        private static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);
    }
}
