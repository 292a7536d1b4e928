using System.Globalization;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Client.UI;

/// <summary>
/// The chat kit's screen utilities: resources with their override folders, message and date texts in local time
/// (through the chat service's clock, in the current culture), and small colour and text helpers. Main thread only.
/// </summary>
public static class Utils
{
    private static readonly DateTime _epoch2017 = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The clock and time zone that the kit's screens read "now" and local times from: the one handed to the chat
    /// service, else the system's.
    /// </summary>
    public static TimeProvider Clock => VocoraService.TryGetInstance(out var service) ? service!.Clock : TimeProvider.System;

    /// <summary>Whole milliseconds from 2017-01-01 00:00 local time to the local now, as decimal digits.</summary>
    public static string GetCurrentUnixTimeStamp(TimeProvider? clock = null)
    {
        var provider = clock ?? Clock;
        var localNow = TimeZoneInfo.ConvertTime(provider.GetUtcNow(), provider.LocalTimeZone).DateTime;
        long ms = (long)Math.Floor((localNow - _epoch2017).TotalMilliseconds);
        return ms.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly Dictionary<string, Color> _nickColors = new(StringComparer.Ordinal);

    private static readonly Color[] _randomColors =
    [
        Color.FromBytes(0x5C, 0x53, 0xD6), Color.FromBytes(0xAA, 0x5B, 0xC4), Color.FromBytes(0x25, 0xB1, 0x29),
        Color.FromBytes(0xFE, 0x96, 0x01), Color.FromBytes(0xF1, 0x5A, 0x2B), Color.FromBytes(0x37, 0xB0, 0xD8),
        Color.FromBytes(0x00, 0xB2, 0x82), Color.FromBytes(0xD8, 0x45, 0xA2), Color.FromBytes(0xBD, 0xC8, 0x12),
        Color.FromBytes(0x0C, 0x87, 0x71),
    ];

    /// <summary>The resource "VocoraCustomPrefabs/" + name if registered, else "VocoraPrefabs/" + name, else null.</summary>
    public static T? LoadPrefabs<T>(string prefabName) where T : class =>
        LoadFirst<T>("VocoraCustomPrefabs/", "VocoraPrefabs/", prefabName);

    public static Sprite? LoadSprite(string spriteName) => LoadFirst<Sprite>("VocoraCustomSprites/", "VocoraSprites/", spriteName);

    public static UiFont? LoadFont(string fontName) => LoadFirst<UiFont>("VocoraCustomFonts/", "VocoraFonts/", fontName);

    private static T? LoadFirst<T>(string custom, string standard, string name) where T : class =>
        Resources.Load<T>(custom + name) ?? Resources.Load<T>(standard + name);

    /// <summary>The instant <paramref name="unixTimeStamp"/> milliseconds after 1970-01-01 00:00 UTC, in local time.</summary>
    public static DateTime GetDateTimeToUnixTime(long unixTimeStamp, TimeProvider? clock = null)
    {
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(unixTimeStamp, -62135596800000L, 253402300799999L));
        return TimeZoneInfo.ConvertTime(utc, (clock ?? Clock).LocalTimeZone).DateTime;
    }

    /// <summary>The local date and time now.</summary>
    public static DateTime LocalNow(TimeProvider? clock = null)
    {
        var provider = clock ?? Clock;
        return TimeZoneInfo.ConvertTime(provider.GetUtcNow(), provider.LocalTimeZone).DateTime;
    }

    /// <summary>
    /// A message date as a header or list text. Within six days the days of the month are compared, not the dates,
    /// so on the first of a month the previous day shows its weekday name rather than "Yesterday". The clock and texts
    /// are the chat service's unless given.
    /// </summary>
    public static string GetFormattedTimeForUnixTimeStamp(long unixTimeStamp, bool todaysTime, bool fullDate,
        TimeProvider? clock = null, IServiceLocalization? localization = null)
    {
        var culture = CultureInfo.CurrentCulture;
        var provider = clock ?? Clock;
        var texts = localization ?? Registry.Localization;
        var t = GetDateTimeToUnixTime(unixTimeStamp, provider);
        var now = LocalNow(provider);
        if ((now - t).Days > 6)
        {
            if (fullDate) return string.Format(culture, "{0:d/MM/yyyy}", t);
            return t.Year == now.Year
                ? string.Format(culture, "{0:ddd}, {1:dd} {2:MMM}", t, t, t)
                : string.Format(culture, "{0:dd} {1:MMM} {2:yyyy}", t, t, t);
        }
        if (t.Day == now.Day)
            return todaysTime ? string.Format(culture, "{0:h:mm tt}", t) : texts.GetText("DateFormat_Today");
        if (now.Day == t.Day + 1) return texts.GetText("DateFormat_Yesterday");
        if (t.Day >= now.Day - 6) return t.DayOfWeek.ToString();
        return string.Format(culture, "{0:ddd}, {1:dd} {2:MMM}", t, t, t);
    }

    /// <summary>"key: value, " for every entry but <paramref name="skipKey"/>, in the map's order.</summary>
    public static string GetDictionaryToString(Dictionary<string, string>? data, string skipKey)
    {
        if (data is null) return "";
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in data)
        {
            if (key == skipKey) continue;
            text.Append(key).Append(": ").Append(value).Append(", ");
        }
        return text.ToString();
    }

    /// <summary>The value read as 100-nanosecond ticks, as hh:mm:ss.</summary>
    public static string GetRemainingTimeToString(long unixTimeStamp) =>
        string.Format(CultureInfo.InvariantCulture, @"{0:hh\:mm\:ss}", TimeSpan.FromTicks(unixTimeStamp));

    public static Color GetUserNickColor(string userId)
    {
        if (_nickColors.TryGetValue(userId, out var color)) return color;
        color = GetRandomColor();
        _nickColors[userId] = color;
        return color;
    }

    public static Color GetRandomColor() => _randomColors[Random.Shared.Next(_randomColors.Length)];

    public static string GetDownloadDirectoryPath() => System.IO.Path.Combine(Application.DataPath, "vocoraAssets");
}
