using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>The app's shared helpers.</summary>
public static class Common
{
    /// <summary>
    /// The app's static toolbox: typed reading of loosely typed maps, safe callbacks, request signing, clocks, phone
    /// numbers, the per-power-up rules, quiz-state tests, share texts, the support mail, version texts and the logging of
    /// callable results. Wire values, versions and role names are read and written with the invariant culture (a
    /// comma-decimal device once read "1.7" as 17); only amounts shown to the player use the display culture.
    /// Everything is safe from any thread except the quiz-state tests, the share operations, <see cref="ContactSupport"/>,
    /// <see cref="RateMyApp"/> and <see cref="GetDeviceNetworkType"/>, which are main-thread only.
    /// </summary>
    public static class Utils
    {
        // ---- sources set by services that are created later ----------------------

        /// <summary>The quiz service, once it exists; the quiz-state tests read it.</summary>
        public static IQuizStateSource? QuizStates { get; set; }

        /// <summary>The user service, once it exists; the support mail reads it.</summary>
        public static IUserProfileSource? UserProfile { get; set; }

        /// <summary>The configuration service, once it exists; the referral share text reads it.</summary>
        public static IReferralRewardsSource? ReferralRewardsSource { get; set; }

        /// <summary>The device's share sheet and rating prompt.</summary>
        public static IShareSheet ShareSheet { get; set; } = new DesktopShareSheet();

        // ---- reading maps -------------------------------------------------------------

        /// <summary>
        /// The value under <paramref name="key"/> converted to <typeparamref name="T"/>, or <paramref name="defaultValue"/>
        /// for a missing map or key, a null or database-null value, or a value that cannot be converted (logged as
        /// "TryGetValue ex " + the reason). Texts are parsed and numbers formatted with the invariant culture. Never throws:
        /// a text that is not a number, or a number out of range, counts as a failed conversion, so one malformed field of a
        /// document cannot cut off the other listeners of that snapshot.
        /// </summary>
        public static T TryGetValue<T>(IDictionary? dictionary, object key, T defaultValue)
        {
            if (dictionary == null || key == null || !dictionary.Contains(key)) return defaultValue;
            var value = dictionary[key];
            if (value == null || value is DBNull) return defaultValue;
            if (value is T typed) return typed;
            try
            {
                var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
                var converted = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                if (converted == null) return default!;
                if (converted is T result) return result;
                throw new InvalidCastException("Cannot cast " + value.GetType().FullName + " to " + typeof(T).FullName + ".");
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
            {
                Logger.LogError("TryGetValue ex " + e.Message);
                return defaultValue;
            }
        }

        // ---- calling callbacks -----------------------------------------------------------

        /// <summary>Calls the callback when there is one; an exception it throws is logged as "DoCallback " + message and swallowed.</summary>
        public static void DoCallback(Action? callback)
        {
            if (callback == null) return;
            try { callback(); }
            catch (Exception e) { Logger.Log("DoCallback " + e.Message); }
        }

        /// <summary>Calls the callback with the result and error when there is one; an exception it throws is logged and swallowed.</summary>
        public static void DoCallback<T>(T result, Exception? error, Action<T, Exception?>? callback)
        {
            if (callback == null) return;
            try { callback(result, error); }
            catch (Exception e) { Logger.Log("DoCallback " + e.Message); }
        }

        /// <summary>A callback that may always be called: it forwards to <paramref name="callback"/>, or does nothing when that is null.</summary>
        public static Action SafeCallback(Action? callback) => () => callback?.Invoke();

        public static Action<T> SafeCallback<T>(Action<T>? callback) => value => callback?.Invoke(value);

        public static Action<T1, T2> SafeCallback<T1, T2>(Action<T1, T2>? callback) => (a, b) => callback?.Invoke(a, b);

        // ---- signing and time ----------------------------------------------------------------

        /// <summary>
        /// Base64 of HMAC-SHA256 over the UTF-8 bytes of <paramref name="json"/>, keyed with the UTF-8 bytes of
        /// <paramref name="secretKey"/>. Sign the exact text that is sent. This only signs: code that checks a signature
        /// must compare with <see cref="CryptographicOperations.FixedTimeEquals"/>, never with text equality.
        /// </summary>
        public static string GenerateHmac(string json, string secretKey)
        {
            ArgumentNullException.ThrowIfNull(json);
            ArgumentNullException.ThrowIfNull(secretKey);
            var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(json));
            return Convert.ToBase64String(mac);
        }

        /// <summary>Milliseconds since 1970-01-01 UTC by the device's wall clock. Not for timers: the dispatcher uses a monotonic clock.</summary>
        public static long UTCNowMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        /// <summary>Whole seconds since 1970-01-01 UTC by the device's wall clock.</summary>
        public static long UTCNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // ---- phone numbers ------------------------------------------------------------------------

        /// <summary>A number starting with "03" gets the country code: "03xx" becomes "+923xx". Anything else comes back unchanged.</summary>
        [return: NotNullIfNotNull(nameof(text))]
        public static string? FixPhoneNumber(string? text) =>
            text != null && text.StartsWith("03", StringComparison.Ordinal) ? "+92" + text[1..] : text;

        // ---- power-up rules ---------------------------------------------------------------------------

        public static string GetPowerUpName(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => "Life",
            PowerUp.POWER_UP_PASS => "Skip",
            PowerUp.POWER_UP_SNEAK_PEAK => "Peek",
            PowerUp.POWER_UP_TAKE_TWO => "50/50",
            _ => "",
        };

        public static string GetPowerUpConsumeMessage(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => Constants.Data.POWER_UP_LIFELINE_MESSAGE,
            PowerUp.POWER_UP_PASS => Constants.Data.POWER_UP_PASS_MESSAGE,
            PowerUp.POWER_UP_SNEAK_PEAK => Constants.Data.POWER_UP_SNEAK_PEAK_MESSAGE,
            PowerUp.POWER_UP_TAKE_TWO => Constants.Data.POWER_UP_TAKE_TWO_MESSAGE,
            _ => "",
        };

        /// <summary>The last question index (from 0) on which the power-up may still be used.</summary>
        public static int GetQuestionIndexForPowerUp(PowerUp powerUp) => powerUp switch
        {
            PowerUp.POWER_UP_LIFELINE => 6,
            PowerUp.POWER_UP_PASS => 6,
            PowerUp.POWER_UP_SNEAK_PEAK => 8,
            PowerUp.POWER_UP_TAKE_TWO => 9,
            _ => 0,
        };

        // ---- quiz-state tests (main thread) ---------------------------------------------------------------

        private static QuizState CurrentQuizState => QuizStates?.CurrentState ?? QuizState.UNKNOWN;

        public static bool IsQuizState(QuizState state) => state == CurrentQuizState;

        public static bool IsPlayerState(PlayerState state) => state == (QuizStates?.PlayerState ?? PlayerState.UNKNOWN);

        /// <summary>A lifeline is used after the answer was sent (ANSWER_SUBMIT, QUESTION_RESULT); every other power-up while answering.</summary>
        public static bool IsValidPowerUpState(PowerUp powerUp)
        {
            var state = CurrentQuizState;
            return powerUp == PowerUp.POWER_UP_LIFELINE
                ? state is QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT
                : state == QuizState.ANSWER_SELECT;
        }

        public static bool IsStateValidForViewerWithConsent() =>
            CurrentQuizState is QuizState.INTRO or QuizState.ANSWER_SELECT or QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT;

        // ---- texts -------------------------------------------------------------------------------------------

        /// <summary>Lower-cased, then title-cased, with the invariant culture (role names arrive from the server).</summary>
        public static string ToTitleCase(string text) =>
            CultureInfo.InvariantCulture.TextInfo.ToTitleCase(text.ToLowerInvariant());

        public static string GetVersionString() =>
            string.Format(CultureInfo.InvariantCulture, "v{0}b{1}{2}", Constants.App.VERSION, Constants.App.BUILD, "");

        /// <summary>The version as a number (1.7); 1 when it cannot be read.</summary>
        public static double GetAppVersionAsDouble() =>
            double.TryParse(Constants.App.VERSION, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1;

        public static string GetDeviceNetworkType() => Application.InternetReachability switch
        {
            NetworkReachability.NotReachable => "NotReachable",
            NetworkReachability.ReachableViaCarrierDataNetwork => "CarrierData",
            NetworkReachability.ReachableViaLocalAreaNetwork => "WifiNetwork",
            _ => "",
        };

        // ---- sharing (main thread) ------------------------------------------------------------------------------

        /// <summary>Opens the share sheet at the last touch; <paramref name="onDone"/> runs when it closes, whatever the outcome.</summary>
        public static void ShareInternal(string message, string? url, bool screenshot, Action? onDone) =>
            ShareSheet.Share(message, string.IsNullOrEmpty(url) ? null : url, screenshot, Input.PointerPosition, onDone);

        public static string GetStoreLinks() =>
            "\nPlay Store: " + Constants.App.STORE_ANDROID + "\nApp Store: " + Constants.App.STORE_IOS;

        public static string GetShareUserCodeText(string userId, int powerUpCount, PowerUp powerUpType) =>
            string.Format(CultureInfo.InvariantCulture,
                "Come play TenvoraZuvo, the biggest game show app around, to win TEN MILLION. Yes, it is true! Use my referral code {0} to get {1} {2} Lifelines!",
                userId, powerUpCount, GetPowerUpName(powerUpType)) + " " + GetStoreLinks();

        public static string GetShareTeamText(string teamName) =>
            string.Format(CultureInfo.InvariantCulture,
                "You’ve been invited to win 10,000,000! Join team {0} and play to win with the smartest players! Download TenvoraZuvo now!",
                teamName) + GetStoreLinks();

        public static string GetShareQuizWinText(int prize) =>
            string.Format(CultureInfo.InvariantCulture,
                "I just won {0} on TenvoraZuvo. You can, too! Download the app and play to win TEN MILLION. It's that simple!",
                prize) + GetStoreLinks();

        public static string GetShareQuizGameEndResultText(int questionIdx) =>
            string.Format(CultureInfo.InvariantCulture,
                "I just played TenvoraZuvo and reached question {0}! Can you beat my score?",
                questionIdx + 1) + GetStoreLinks();

        /// <summary>Shares the user's referral code with the reward of the remote configuration (none yet: 0 lifelines).</summary>
        public static void ShareUserCode(string userId)
        {
            var (count, type) = ReferralRewardsSource?.ReferralRewards ?? (0, PowerUp.POWER_UP_LIFELINE);
            ShareInternal(GetShareUserCodeText(userId, count, type), null, false, null);
        }

        public static void ShareTeam(string teamName) => ShareInternal(GetShareTeamText(teamName), null, false, null);

        public static void ShareQuizWin(int prize) => ShareInternal(GetShareQuizWinText(prize), null, false, null);

        public static void ShareQuizGameEndResult(int questionIdx) =>
            ShareInternal(GetShareQuizGameEndResultText(questionIdx), null, false, null);

        // ---- support and rating (main thread) ------------------------------------------------------------------------

        /// <summary>Opens a mail to the support address with the user's and device's facts below a separator line.</summary>
        public static void ContactSupport(string? subject) =>
            Application.OpenUrl(BuildSupportMailUrl(Constants.App.SUPPORT_EMAIL, subject, UserProfile?.UserId, UserProfile?.UserName,
                SystemInfo.DeviceModel, SystemInfo.OperatingSystem, SystemInfo.SystemMemorySize, GetDeviceNetworkType()));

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

        public static void RateMyApp() => ShareSheet.RequestStoreRating();

        // ---- logging callable results --------------------------------------------------------------------------------------

        /// <summary>Logs a callable's result with push. Never hand it data that carries an access token.</summary>
        public static void PrintCFResponseData(string funcName, object? data) => Logger.Log(DescribeResponse(funcName, data), true);

        /// <summary>The same text, to the engine log only (no user id, never forwarded).</summary>
        public static void LogCFResponseData(string funcName, object? data) => EngineLog.Info(DescribeResponse(funcName, data));

        internal static string DescribeResponse(string funcName, object? data)
        {
            var text = data switch
            {
                null => "null\n",
                bool b => (b ? "True" : "False") + "\n",
                string s => s + "\n",
                IDictionary or IList => ToIndentedJson(data),
                _ => data.GetType().Name,
            };
            return funcName + "\n" + text;
        }

        private static string ToIndentedJson(object data)
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                WriteJson(writer, data, 0);
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        private static void WriteJson(Utf8JsonWriter writer, object? value, int depth)
        {
            if (depth > 64) { writer.WriteStringValue("…"); return; }
            switch (value)
            {
                case null: writer.WriteNullValue(); break;
                case bool b: writer.WriteBooleanValue(b); break;
                case string s: writer.WriteStringValue(s); break;
                case long or int or short or sbyte or byte or ushort or uint:
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                case ulong u: writer.WriteNumberValue(u); break;
                case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
                case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
                case decimal m: writer.WriteNumberValue(m); break;
                case IDictionary map:
                    writer.WriteStartObject();
                    foreach (DictionaryEntry entry in map)
                    {
                        writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                        WriteJson(writer, entry.Value, depth + 1);
                    }
                    writer.WriteEndObject();
                    break;
                case IEnumerable list:
                    writer.WriteStartArray();
                    foreach (var item in list) WriteJson(writer, item, depth + 1);
                    writer.WriteEndArray();
                    break;
                default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
