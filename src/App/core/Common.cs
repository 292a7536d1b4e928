using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>The app's shared helpers.</summary>
public static partial class Common
{
    /// <summary>
    /// The app's static toolbox, in parts beside this file: typed reading of loosely typed maps, safe callbacks, request
    /// signing, clocks, phone numbers, version texts, sharing and the logging of callable results here; the power-up
    /// rules and quiz-state tests in the quiz's part, the referral text and the support mail in the accounts' part, the
    /// team text in the teams' part. Wire values, versions and role names are read and written with the invariant culture (a
    /// comma-decimal device would read "1.7" as 17); only amounts shown to the player use the display culture.
    /// Services are found in the locator when they are asked for, so a test without them answers as before sign-in.
    /// Everything is safe from any thread except the quiz-state tests, the share operations, <see cref="ContactSupport"/>,
    /// <see cref="RateMyApp"/> and <see cref="GetDeviceNetworkType"/>, which are main-thread only.
    /// </summary>
    public static partial class Utils
    {
        private static readonly DesktopShareSheet _desktopShareSheet = new();

        /// <summary>The device's share sheet and rating prompt: the one registered in the locator as <see cref="IShareSheet"/>, else the desktop's.</summary>
        private static IShareSheet ShareSheet => ServiceProvider.Find<IShareSheet>() ?? _desktopShareSheet;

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
            catch (Exception e) { Logger.Log("DoCallback " + e.Message, e); }
        }

        /// <summary>Calls the callback with the result and error when there is one; an exception it throws is logged and swallowed.</summary>
        public static void DoCallback<T>(T result, Exception? error, Action<T, Exception?>? callback)
        {
            if (callback == null) return;
            try { callback(result, error); }
            catch (Exception e) { Logger.Log("DoCallback " + e.Message, e); }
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

        public static void RateMyApp() => ShareSheet.RequestStoreRating();

        // ---- logging callable results --------------------------------------------------------------------------------------

        /// <summary>Logs a callable's result with push. Never hand it data that carries an access token.</summary>
        public static void PrintCFResponseData(string funcName, object? data) => Logger.Log(DescribeResponse(funcName, data), true);

        /// <summary>The same text, to the engine log only (no user id, never forwarded).</summary>
        public static void LogCFResponseData(string funcName, object? data) => Logger.LogEngine(DescribeResponse(funcName, data));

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
