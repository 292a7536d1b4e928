/*
 * Gives the client one way to run callers' callbacks, plus a clock, a flag test, the session
 * header and the parsers for member state and role. The DoCallback overloads skip a null callback
 * and log whatever it throws, so code after the call still runs. Nothing here keeps state between
 * calls.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The kit's exception-safe callbacks, its millisecond clock and small shared readings.</summary>
public static class VocoraUtils
{
    /// <summary>
    /// Callers rely on the catch: VocoraUserRepository, for one, takes a request off its queue
    /// after this returns, and an escaping exception would leave that request at the head.
    /// </summary>
    public static void DoCallback(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            VocoraLogger.W("Callback threw exception", e);
        }
    }

    public static void DoCallback(VocoraException? error, Action<VocoraException?>? callback)
    {
        if (callback is null) return;
        try
        {
            callback(error);
        }
        catch (Exception e)
        {
            VocoraLogger.W("Callback threw exception", e);
        }
    }

    /// <summary>
    /// The result comes before the error here, and on failure callers pass a null result with the
    /// error.
    /// </summary>
    public static void DoCallback<T>(T? result, VocoraException? error, Action<T?, VocoraException?>? callback)
    {
        if (callback is null) return;
        try
        {
            callback(result, error);
        }
        catch (Exception e)
        {
            VocoraLogger.W("Callback threw exception", e);
        }
    }

    /// <summary>Forwards to <paramref name="callback"/>; the wrapper records that it was called.</summary>
    public static Action SafeCallback(Action callback)
    {
        bool called = false;
        return () =>
        {
            called = true;
            _ = called;
            callback();
        };
    }

    /// <summary>
    /// Unlike DoCallback, the wrapper catches nothing, so an exception from the callback reaches
    /// whoever invokes it.
    /// </summary>
    public static Action<T?, VocoraException?> SafeCallback<T>(Action<T?, VocoraException?> callback)
    {
        bool called = false;
        return (result, error) =>
        {
            called = true;
            _ = called;
            callback(result, error);
        };
    }

    /// <summary>Milliseconds since 1970-01-01 UTC of the system clock.</summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static bool HasFlag(Enum? value, Enum? flag)
    {
        // A null value has no flags and gives false, even when flag is null too; a null flag with
        // a real value throws.
        if (value is null) return false;
        if (flag is null) throw new ArgumentNullException(nameof(value));
        // The flag must be of the value's own enum type and a defined member, so a combination
        // that has no name of its own is refused.
        if (flag.GetType() != value.GetType() || !Enum.IsDefined(flag.GetType(), flag))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Enumeration type mismatch.  The flag is of type '{0}', was expecting '{1}'.", flag.GetType(), value.GetType()));
        // All bits of the flag must be present: value 6 with flag 2 gives 6 & 2 = 2, true; value 4
        // gives 0, false. A flag of 0 is true for every value. A negative underlying number makes
        // Convert.ToUInt64 throw OverflowException.
        ulong bits = Convert.ToUInt64(flag, System.Globalization.CultureInfo.InvariantCulture);
        return (Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture) & bits) == bits;
    }

    /// <summary>The session headers: "Session-Token" to the token.</summary>
    public static Dictionary<string, string> Headers(string sessionToken) =>
        new() { [VocoraConfig.API_HEADER_SESSION_TOKEN] = sessionToken };

    /// <exception cref="VocoraException">"invalid_member_state" for no text.</exception>
    public static VocoraGroupMemberState ParseState(string? text) => text switch
    {
        null => throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_member_state"),
        "pending" => VocoraGroupMemberState.Pending,
        "joined" => VocoraGroupMemberState.Joined,
        _ => VocoraGroupMemberState.Unknown,
    };

    /// <exception cref="VocoraException">"invalid_member_role" for no text.</exception>
    public static VocoraGroupMemberRole ParseRole(string? text) => text switch
    {
        null => throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_member_role"),
        "member" => VocoraGroupMemberRole.Member,
        "moderator" => VocoraGroupMemberRole.Moderator,
        _ => VocoraGroupMemberRole.Unknown,
    };
}
