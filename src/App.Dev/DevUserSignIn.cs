using System.Net.Http.Json;
using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The development option "--dev-user NAME": in place of the sign-in screens, the game signs in as the test user NAME
/// through the back end's development route, gives a profile without nick and avatar the nick NAME and the first
/// preset avatar, and hands the user to the sign-in completion. Without development routes it logs a clear error and
/// the normal routing goes on.
/// </summary>
public sealed partial class DevUserSignIn : IStartupSignIn
{
    public const string Argument = "--dev-user";
    public const string DefaultAvatar = "http://myUrl/01";

    private bool _started;

    /// <param name="name">The test user's name; see <see cref="IsValidName"/>.</param>
    public DevUserSignIn(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("a development user's name is letters, digits, \"_\" or \"-\"", nameof(name));
        Name = name;
    }

    /// <summary>The test user's name.</summary>
    public string Name { get; }

    /// <summary>True once this sign-in has signed the development user in.</summary>
    public bool SignedIn { get; private set; }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>Whether <paramref name="name"/> is 1 to 64 letters, digits, "_" or "-".</summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>
    /// The user id of the test user <paramref name="name"/>. It is never the name itself: a nick equal to its user id
    /// counts as not chosen (the search does not list it), and NAME is the nick the profile gets.
    /// </summary>
    public static string UserIdOf(string name) => "dev-" + name;

    /// <summary>Signs in once; a second call has nothing to do and returns false.</summary>
    public bool TryStart(Action<string> onSignedIn, Action onFailed)
    {
        if (_started) return false;
        _started = true;
        _ = RunAsync(onSignedIn, onFailed);
        return true;
    }

    private async Task RunAsync(Action<string> onSignedIn, Action onFailed)
    {
        var (userId, failure) = await SignInAsync(Name).ConfigureAwait(false);
        MainThread.Post(() =>
        {
            if (userId is null)
            {
                Logger.LogEngineError(Argument + ": " + failure + "; the sign-in screens are used. Start the back end with --enable-dev-routes (and give the game its --dev-key-file), or set \"enableDevRoutes\": true in the data folder's backend/settings.json.");
                onFailed();
                return;
            }
            SignedIn = true;
            Logger.LogEngine(Argument + ": signed in as " + userId);
            CompleteProfile(userId, Name, () => onSignedIn(userId));
        });
    }

    /// <summary>
    /// Signs the platform client in as the test user <paramref name="name"/> (user id <see cref="UserIdOf"/>) through the development route (with the
    /// development key when this run has one): the user id, or null with why. Any thread; nothing is logged.
    /// </summary>
    public static async Task<(string? UserId, string? Failure)> SignInAsync(string name)
    {
        try
        {
            if (BackendApp.DefaultInstance is not { } app || BackendConnection.BaseUrl is not { } baseUrl) return (null, "there is no back end");
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };
            if (BackendConnection.DevKey is { } devKey) http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            using var response = await http.PostAsJsonAsync(WireRoutes.DevTestUser.TrimStart('/'), new TestUserRequest(UserIdOf(name)), AuthWire.JsonOptions)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "the back end's development routes are off or refused the key (HTTP " + (int)response.StatusCode + ")");
            if (await response.Content.ReadFromJsonAsync<TestUserReply>(AuthWire.JsonOptions).ConfigureAwait(false) is not { } reply)
                return (null, "the development route gave no token");
            await app.Auth.SignInWithCustomTokenAsync(reply.CustomToken).ConfigureAwait(false);
            return app.Auth.CurrentUser?.UserId is { } userId ? (userId, null) : (null, "the token sign-in gave no user");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or AuthException or System.Text.Json.JsonException)
        {
            return (null, "the development sign-in failed (" + e.GetType().Name + ")");
        }
    }

    /// <summary>
    /// The profile completion of <see cref="Start"/> for the developer scenes that run without the app's services: a
    /// profile of <paramref name="userId"/> without nick and avatar gets <paramref name="name"/> and the first preset,
    /// straight through the back end's clients. Any thread; a failure is a warning line, never thrown.
    /// </summary>
    public static async Task CompleteProfileAsync(string userId, string name)
    {
        if (BackendApp.DefaultInstance is not { } app) return;
        try
        {
            var snapshot = await app.Documents.Collection(FirestoreService.PROFILE_COLLECTION).Document(userId).GetSnapshotAsync().ConfigureAwait(false);
            bool hasNick = snapshot.TryGetValue<string>(Constants.Data.KEY_NICK, out var nick) && !string.IsNullOrEmpty(nick);
            bool hasAvatar = snapshot.TryGetValue<string>(Constants.Data.KEY_AVATAR, out var avatar) && !string.IsNullOrEmpty(avatar);
            if (hasNick || hasAvatar) return;
            await app.Functions.GetCallable(Wire.Functions.UserCalls.Update)
                .CallAsync(new Wire.Functions.UserCalls.UpdateRequest(Nick: name, Avatar: DefaultAvatar).ToWire()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or ArgumentException or TaskCanceledException)
        {
            Logger.LogEngineWarning(Argument + ": the profile's nick and avatar were not set (" + e.GetType().Name + ").");
        }
    }

    // A profile without nick and avatar gets NAME and the first preset; either way the sign-in goes on.
    private static void CompleteProfile(string userId, string name, Action next)
    {
        var firestore = (ServiceProvider.IsRegistered<FirestoreService>() ? ServiceProvider.Get<FirestoreService>() : null);
        var functions = (ServiceProvider.IsRegistered<CloudFunctionsService>() ? ServiceProvider.Get<CloudFunctionsService>() : null);
        if (firestore is null || functions is null)
        {
            next();
            return;
        }
        firestore.GetProfile(userId, (snapshot, error) =>
        {
            var nick = snapshot is { Exists: true } ? FirestoreService.GetValueFromSnapshot<string>(snapshot, Constants.Data.KEY_NICK) : null;
            var avatar = snapshot is { Exists: true } ? FirestoreService.GetValueFromSnapshot<string>(snapshot, Constants.Data.KEY_AVATAR) : null;
            if (error != null || !string.IsNullOrEmpty(nick) || !string.IsNullOrEmpty(avatar))
            {
                next();
                return;
            }
            functions.UserUpdateNickAndAvatar(name, DefaultAvatar, (ok, failed) =>
            {
                if (!ok) Logger.LogEngineWarning(Argument + ": the profile's nick and avatar were not set (" + (failed?.Message ?? "no answer") + ").");
                next();
            });
        });
    }
}
