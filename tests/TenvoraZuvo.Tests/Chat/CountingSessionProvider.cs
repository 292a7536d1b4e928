/*
 * Wraps another session provider and passes token requests through unchanged, adding one to a
 * counter before the inner provider can call back.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>Counts the session requests the kit makes.</summary>
public sealed class CountingSessionProvider(IVocoraSessionProvider inner) : IVocoraSessionProvider
{
    public int Requests { get; private set; }

    public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback)
    {
        Requests++;
        inner.FetchToken(userId, locale, callback);
    }
}
