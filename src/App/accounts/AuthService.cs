using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// Owns the sign-in providers: registers them by name and in order, initialises them one after another, keeps the
/// preferred one in "loginTypeName", and ends (<see cref="Logout"/>) or restarts (<see cref="Restart"/>) the
/// player's stay. Main thread only.
/// </summary>
public class AuthService : Component
{
    public const string COOKIE_CURRENT_TYPE = "loginTypeName";
    public const int RestartDelayMs = 3000;

    /// <summary>The toast after the back end refused the session and the player was signed out.</summary>
    public const string SessionEndedText = "Your session has ended. Please sign in again.";

    /// <summary>The sign-in entries <see cref="ClearPrefs"/> deletes, in its order.</summary>
    public static readonly string[] SignInEntries =
    [
        Auth.KEY_EMAIL, Auth.KEY_PHONE_NUMBER, Auth.KEY_BASKETID, Auth.KEY_CSRFTOKEN, Auth.KEY_SESSIONID,
        AuthEmail.KEY_EMAIL_ID, AuthEmail.KEY_FIRST_NAME_ID, AuthEmail.KEY_LAST_NAME_ID, AuthEmail.KEY_PASS_ID, AuthEmail.KEY_PHONE_ID,
    ];

    // The entries that live in the credential store rather than the preference file.
    private static readonly HashSet<string> _secureEntries = [Auth.KEY_BASKETID, Auth.KEY_CSRFTOKEN, Auth.KEY_SESSIONID, AuthEmail.KEY_PASS_ID];

    private readonly Dictionary<string, Auth> _byName = new(StringComparer.Ordinal);
    private readonly List<Auth> _auths = new();
    private Queue<Auth>? _toInitialize;
    private Action? _onInitComplete;
    private bool _sessionEndedWhileStarting;
    private WebSiteConnection? _connection;

    public bool initialized { get; private set; }

    public IReadOnlyList<Auth> Auths => _auths;

    /// <summary>What the providers reach; the app's own unless the composition hands over another before <see cref="Init"/>.</summary>
    public WebSiteConnection Connection
    {
        get => _connection ??= WebSiteConnection.CreateDefault();
        set => _connection = value;
    }

    /// <summary>The app's settings (Google's web client id); handed over by the composition, else the registered ones.</summary>
    public AppSettings? Settings { get; set; }

    /// <summary>Registers "email", "google" and "facebook" and initialises every provider in order; <paramref name="onInitComplete"/> runs once at the end.</summary>
    public void Init(Action? onInitComplete)
    {
        RegisterAuth(new AuthEmail(Connection));
        RegisterAuth(new AuthGoogle(Connection, (Settings ?? AppSettings.Registered).GoogleWebClientId));
        RegisterAuth(new AuthFacebook(Connection));
        _onInitComplete = onInitComplete;
        _toInitialize = new Queue<Auth>(_auths);
        InitNext();
    }

    private void InitNext()
    {
        if (_toInitialize is { Count: > 0 } queue)
        {
            var auth = queue.Dequeue();
            Logger.LogEngine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Initializing auths: {0}", auth.name));
            auth.Init(InitNext);
            return;
        }
        foreach (var auth in _auths)
            Logger.LogEngine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Initialized: {1} {2}", auth.name, auth.initialized, auth.status));
        initialized = true;
        var done = _onInitComplete;
        _toInitialize = null;
        _onInitComplete = null;
        if (_sessionEndedWhileStarting)
        {
            _sessionEndedWhileStarting = false;
            EndRefusedStay(done);
            return;
        }
        done?.Invoke();
    }

    /// <summary>Adds a provider under its name; a second provider of a name is refused.</summary>
    /// <exception cref="InvalidOperationException">A provider of that name is registered already.</exception>
    public void RegisterAuth(Auth auth)
    {
        ArgumentNullException.ThrowIfNull(auth);
        if (_byName.ContainsKey(auth.name)) throw new InvalidOperationException("A sign-in provider named \"" + auth.name + "\" is registered already.");
        _byName[auth.name] = auth;
        _auths.Add(auth);
        auth.SessionEnded += OnSessionEnded;
    }

    // Every provider mirrors the one platform user, so each hears the refusal: the one a sign-out would use answers it.
    // The player's stay ends as at a logout, and the start screen says why. A refusal heard while the providers still
    // start (before or after one attached) waits for the last one, so the splash opens the start screen once.
    private void OnSessionEnded(Auth auth)
    {
        if (_toInitialize is not null)
        {
            _sessionEndedWhileStarting = true;
            return;
        }
        if (!ReferenceEquals(auth, GetPreferedAuth() ?? GetAuth(AuthEmail.NAME))) return;
        Logger.LogEngineWarning("AuthService: the back end refused the session; back to the start screen.");
        Logout(() => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, SessionEndedText));
    }

    // The stay of a refused saved session ends as at a logout, but nothing of it started in this run and no screen but
    // the splash is open: the sign-out and the clearing run, then the start's completion routes and the toast says why.
    private void EndRefusedStay(Action? done)
    {
        Logger.LogEngineWarning("AuthService: the back end refused the saved session; the player signs in again.");
        EndedStays++;
        ImageCache.ClearAllCachedFiles();
        SignOut(() =>
        {
            KeptPreferences.DeleteAllExceptKept();
            SecureStore.Current.DeleteAll();
            Logger.UserId = null;
            done?.Invoke();
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, SessionEndedText);
        });
    }

    public Auth? GetAuth(string name) => _byName.GetValueOrDefault(name);

    public Auth? GetPreferedAuth() => GetAuth(Preferences.GetString(COOKIE_CURRENT_TYPE));

    public void SetPreferedAuth(Auth? auth)
    {
        if (auth is null) return;
        Preferences.SetString(COOKIE_CURRENT_TYPE, auth.name);
        Preferences.Save();
    }

    /// <summary>Chooses the provider for a new sign-in or sign-up; the sign-in entries go even when no provider has that name.</summary>
    public void SetPreferedAuth(string name)
    {
        SetPreferedAuth(GetAuth(name));
        ClearPrefs();
    }

    public void ClearPrefs()
    {
        foreach (var entry in SignInEntries)
        {
            if (_secureEntries.Contains(entry)) SecureStore.Current.Delete(entry);
            else Preferences.DeleteKey(entry);
        }
        Preferences.Save();
    }

    /// <summary>Signs out through the preferred provider, or "email" when none is preferred.</summary>
    public void SignOut(Action? callback) => (GetPreferedAuth() ?? GetAuth(AuthEmail.NAME))?.SignOut(callback);

    /// <summary>The preferred provider's sign-in; <paramref name="onComplete"/> runs once it completes. Nothing without a preferred provider.</summary>
    public void SignIn(bool silent, Action? onComplete) => GetPreferedAuth()?.SignIn(silent, onComplete);

    public void DetectPreferedAuth(Action? callback)
    {
        SetPreferedAuth(GetAuth(AuthEmail.NAME));
        callback?.Invoke();
    }

    public void DeInit()
    {
        foreach (var auth in _auths)
        {
            if (auth.signedIn) auth.SignOut(null);
            auth.Shutdown();
            auth.SessionEnded -= OnSessionEnded;
        }
        _auths.Clear();
        _byName.Clear();
        initialized = false;
    }

    protected override void Update()
    {
        foreach (var auth in _auths) auth.Tick();
    }

    /// <summary>
    /// Releases every per-user service in order, clears the picture cache, closes every screen and signs out; then
    /// deletes the preferences (all but the kept ones), empties the credential store, forgets the log's user id and
    /// opens the start screen.
    /// </summary>
    public void Logout() => Logout(null);

    /// <summary>How many stays have ended in this run: a reply that belongs to an earlier stay routes nowhere.</summary>
    public int EndedStays { get; private set; }

    private void Logout(Action? afterStartView)
    {
        EndedStays++;
        ReleaseServices();
        ImageCache.ClearAllCachedFiles();
        HideAllScreens();
        SignOut(() =>
        {
            KeptPreferences.DeleteAllExceptKept();
            SecureStore.Current.DeleteAll();
            Logger.UserId = null;
            OpenStartView();
            afterStartView?.Invoke();
        });
    }

    /// <summary>Releases the per-user services and closes every screen, then opens the start screen three seconds later. Nothing is signed out or deleted.</summary>
    public void Restart()
    {
        ReleaseServices();
        HideAllScreens();
        foreach (var auth in _auths)
            if (auth is AWebSiteAuth webSite) webSite.ForgetNewUser();
        ServiceProvider.Require<ActionDispatcherService>().Delay(RestartDelayMs, OpenStartView);
    }

    // The per-user services hear the end of the stay and release, in their order, before the screens close.
    private static void ReleaseServices() => Signals.Get<UserSignedOutSignal>().Dispatch();

    private static void HideAllScreens()
    {
        if (UIFrame.HasInstance) UIFrame.Instance.HideAll(true);
        else Logger.LogEngineWarning("AuthService: no screen frame to close screens in.");
    }

    private static void OpenStartView()
    {
        if (!UIFrame.HasInstance)
        {
            Logger.LogEngineWarning("AuthService: no screen frame to open " + Constants.View.VIEW_GET_STARTED + " in.");
            return;
        }
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_GET_STARTED, new WindowProperties(WindowPriority.ForceForeground, hideOnForegroundLost: true, suppressPrefabProperties: true));
    }
}
