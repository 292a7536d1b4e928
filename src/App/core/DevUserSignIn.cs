using System.Net.Http.Json;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The development option <c>--dev-user NAME</c>: signs the run in as the back end's test user NAME through its
/// development route (needs the route's key) before the splash routes, so the app starts signed in. Without the key
/// or the routes it logs why and the app starts as usual.
/// </summary>
public static class DevUserSignIn
{
    public const string Argument = "--dev-user";

    /// <summary>The name after <see cref="Argument"/>, or null.</summary>
    public static string? NameIn(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == Argument && args[i + 1].Length > 0) return args[i + 1];
        return null;
    }

    /// <summary>True when the run signed in as the development user.</summary>
    public static bool SignedIn { get; private set; }

    /// <summary>Signs in as <paramref name="name"/> unless somebody is signed in already; false (logged) when it could not.</summary>
    public static async Task<bool> SignInAsync(BackendApp app, Uri baseUrl, string? devKey, string name)
    {
        if (app.Auth.CurrentUser is not null) return SignedIn = true;
        if (devKey is null)
        {
            EngineLog.Error(Argument + " needs the development routes' key (an in-process back end, or --dev-key-file); not signed in.");
            return false;
        }
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            using var response = await http.PostAsJsonAsync(WireRoutes.DevTestUser.TrimStart('/'), new TestUserRequest(name), AuthWire.JsonOptions).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                EngineLog.Error(Argument + ": the back end refused the test user (HTTP " + (int)response.StatusCode + "); are its development routes on?");
                return false;
            }
            var reply = await response.Content.ReadFromJsonAsync<TestUserReply>(AuthWire.JsonOptions).ConfigureAwait(false);
            if (reply is null) return false;
            await app.Auth.SignInWithCustomTokenAsync(reply.CustomToken).ConfigureAwait(false);
            return SignedIn = app.Auth.CurrentUser is not null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or AuthException or System.Text.Json.JsonException)
        {
            EngineLog.Error(Argument + ": the development sign-in failed (" + e.GetType().Name + ").");
            return false;
        }
    }
}
