using System.Globalization;

namespace TenvoraZuvo.App.Chat.Client.UI;

/// <summary>The chat kit's screen utilities.</summary>
public static class Utils
{
    private static readonly DateTime _epoch2017 = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole milliseconds from 2017-01-01 00:00 local time to the local now, as decimal digits.</summary>
    public static string GetCurrentUnixTimeStamp(TimeProvider? clock = null)
    {
        var provider = clock ?? TimeProvider.System;
        var localNow = TimeZoneInfo.ConvertTime(provider.GetUtcNow(), provider.LocalTimeZone).DateTime;
        long ms = (long)Math.Floor((localNow - _epoch2017).TotalMilliseconds);
        return ms.ToString(CultureInfo.InvariantCulture);
    }
}
