using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// What the app knows of the signed-in user between sign-in and sign-out: the id, the nick and avatar as shown, the
/// profile's push token, the quiz-pass expiry and the power-up inventory, all filled from the profile document's
/// listener. It never writes the profile itself: changes go through the callable functions (profile update, device
/// model, invitations, referral, power-ups). Spending a power-up asks for confirmation first and counts it down at
/// once. Main thread only.
/// </summary>
public class UserService : Component, IUserProfileSource, INotificationUser, IQuizPowerUps
{
    public const string KeyDeviceModel = "deviceModel-";
    public const int InviteBatchSize = 100;
    public const string UseNowText = "Use Now";
    // Each dialog has its own cancel label; they read alike.
    public const string CancelText = "Cancel";
    public const string InvalidStateLine = "Inavlid State for powerUp";
    public const string UpdatePowerUpsLine = "@@@ UpdatePowerUps ";

    /// <summary>The engine line when the server took the device model after the stay that sent it ended: nothing is remembered.</summary>
    public const string LateDeviceModelLine = "UserService: the device model was taken after its stay ended; it is not remembered.";

    private readonly Dictionary<PowerUp, int> _powerUps = new();
    private MutableLiveData<Dictionary<PowerUp, int>> _powerUpsData = null!;
    private readonly Subscription _listening = new();

    // Counts the releases: an answer to a call of an ended stay sees another count than the one it was asked under.
    private int _releases;

    /// <summary>The signed-in user's id; null before the first sign-in, "" after <see cref="Release"/>.</summary>
    public string? UserId { get; set; }

    /// <summary>The profile's "displayNick".</summary>
    public string? UserName { get; set; }

    /// <summary>The profile's "avatar": "", a preset value or the address of an uploaded picture.</summary>
    public string? UserAvatar { get; set; }

    /// <summary>The push token last stored in the profile.</summary>
    public string? FCMToken { get; set; }

    /// <summary>When the user's quiz pass ends; the epoch until a profile carries one and after <see cref="Release"/>.</summary>
    public Timestamp QuizPassExpiry = Timestamp.Epoch;

    /// <summary>The power-up inventory, set after every change of it.</summary>
    public LiveData<Dictionary<PowerUp, int>> PowerUps => _powerUpsData;

    /// <summary>Where spending a power-up reads the show and its question; the composition hands the quiz service over.</summary>
    public IQuizQuestionSource QuizQuestions { get; set; } = new NoQuizQuestion();

    string INotificationUser.UserId => UserId ?? "";

    protected override void Awake() => _powerUpsData = new MutableLiveData<Dictionary<PowerUp, int>>(_powerUps);

    protected override void OnEnable() => _listening.OnProfileUpdate(ServiceProvider.Require<FirestoreService>(), HandleProfileUpdate);

    protected override void OnDisable() => _listening.RemoveAll();

    // ---- sign-in and sign-out ---------------------------------------------------------------------------------------

    /// <summary>Stores the user id, then reports the device model unless the server already has it for this user.</summary>
    public void Initiaze(string userId)
    {
        UserId = userId;
        UpdateDeviceModel();
    }

    /// <summary>
    /// Forgets the user: the four texts become "", the inventory is emptied (its listeners hear it) and the quiz pass
    /// goes back to the epoch, so the next account on this device never sees or spends this one's power-ups or pass.
    /// </summary>
    public virtual void Release()
    {
        _releases++;
        UserId = "";
        UserName = "";
        UserAvatar = "";
        FCMToken = "";
        QuizPassExpiry = Timestamp.Epoch;
        _powerUps.Clear();
        _powerUpsData.Set(_powerUps, true);
    }

    // ---- the profile document ---------------------------------------------------------------------------------------

    /// <summary>
    /// One snapshot of the profile: power-ups, then nick and avatar, then the quiz pass, then the push token. A value of
    /// the wrong type leaves its cached value as it was, with a log line; the rest of the snapshot still applies.
    /// </summary>
    public void HandleProfileUpdate(Dictionary<string, object?>? profile)
    {
        if (profile == null) return;
        if (profile.TryGetValue(Constants.Data.KEY_POWER_UPS, out var powerUps)) UpdatePowerUps(powerUps as IDictionary);

        // The pass is stored before the nick and avatar: the profile signal's listeners (the quiz-pass badge) read it.
        if (profile.TryGetValue(Constants.Data.KEY_PASS_EXPIRY, out var expiry) && expiry != null)
        {
            if (expiry is Timestamp stamp) QuizPassExpiry = stamp;
            else WrongType(Constants.Data.KEY_PASS_EXPIRY, "time stamp", expiry);
        }

        bool hasNick = profile.TryGetValue(Constants.Data.KEY_DISPLAY_NICK, out var nick);
        bool hasAvatar = profile.TryGetValue(Constants.Data.KEY_AVATAR, out var avatar);
        if (IsTextOrNull(Constants.Data.KEY_DISPLAY_NICK, hasNick, nick) && IsTextOrNull(Constants.Data.KEY_AVATAR, hasAvatar, avatar))
        {
            if (hasNick && hasAvatar) UpdateUserProfileData(nick as string ?? "", avatar as string ?? "");
            else if (hasNick && nick is string onlyNick) UpdateUserProfileData(onlyNick, "");
            else if (hasAvatar && avatar is string onlyAvatar) UpdateUserProfileData("", onlyAvatar);
        }

        if (profile.TryGetValue(Constants.Data.KEY_FCM_TOKEN, out var token))
        {
            if (token is string text) FCMToken = text;
            else WrongType(Constants.Data.KEY_FCM_TOKEN, "text", token);
        }
    }

    /// <summary>
    /// Stores every known power-up of the map with its count (null counts 0) and dispatches <see cref="PowerUpUpdateSignal"/>
    /// for each, then sets <see cref="PowerUps"/>. An entry whose key is no power-up name (one the server added later) or
    /// whose count cannot be read is skipped with a log line; the walk goes on with the rest.
    /// </summary>
    public void UpdatePowerUps(IDictionary? powerUps)
    {
        if (powerUps == null)
        {
            Logger.Log(UpdatePowerUpsLine + "\"powerUps\" is not a map.");
            return;
        }
        foreach (DictionaryEntry entry in powerUps)
        {
            if (!TryParsePowerUp(entry.Key as string, out var powerUp))
            {
                Logger.Log(UpdatePowerUpsLine + "\"" + entry.Key + "\" is not a power-up.");
                continue;
            }
            int count;
            try
            {
                count = entry.Value == null ? 0 : Convert.ToInt32(entry.Value, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Logger.Log(UpdatePowerUpsLine + e.Message);
                continue;
            }
            _powerUps[powerUp] = count;
            Signals.Get<PowerUpUpdateSignal>().Dispatch(powerUp);
        }
        _powerUpsData.Set(_powerUps, true);
    }

    /// <summary>Replaces the cached nick and avatar and dispatches <see cref="UpdateProfileSignal"/> when either differs or either cached one is empty.</summary>
    public void UpdateUserProfileData(string name, string avatar)
    {
        if (!string.IsNullOrEmpty(UserName) && !string.IsNullOrEmpty(UserAvatar) && UserName == name && UserAvatar == avatar) return;
        UserName = name;
        UserAvatar = avatar;
        Signals.Get<UpdateProfileSignal>().Dispatch();
    }

    // ---- user operations --------------------------------------------------------------------------------------------

    /// <summary>userUpdate with the nick and the avatar, each only when not empty; the answer and error go to the callback unchanged.</summary>
    public void UpdateProfile(string? nick, string? avatar, Action<bool, FunctionsException?>? callback)
    {
        var functions = Functions();
        functions.UserUpdateNickAndAvatar(nick, avatar, callback);
    }

    /// <summary>userSearch with the bare nick; the rows or the error go to the callback unchanged.</summary>
    public void SearchUser(string nick, Action<IList?, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.SearchUser(nick, callback);
    }

    /// <summary>
    /// userReferral with the bare code. The error reaches the callback unhandled: the caller (the referral popup) knows
    /// the referral codes and decides alone what the player sees.
    /// </summary>
    public void Referral(string referralCode, Action<bool, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.Referral(referralCode, callback);
    }

    /// <summary>
    /// userInvite in consecutive batches of at most 100 numbers, all sent at once. An accepted batch is remembered in
    /// the preferences; a refused one goes to the generic error handler and is not remembered.
    /// </summary>
    public void Invite(IList<string>? numbers)
    {
        if (numbers == null || numbers.Count == 0) return;
        var functions = Functions();
        for (int start = 0; start < numbers.Count; start += InviteBatchSize)
        {
            var batch = numbers.Skip(start).Take(InviteBatchSize).ToArray();
            functions.Invite(batch, (sent, error) =>
            {
                if (sent) PersistInvitedContacts(batch);
                else if (error != null) ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
            });
        }
    }

    /// <summary>Appends "," and the numbers joined with "," to the invited-contacts preference and saves; nothing for no numbers.</summary>
    public void PersistInvitedContacts(IList<string>? numbers)
    {
        if (numbers == null || numbers.Count == 0) return;
        var stored = Preferences.GetString(Constants.Data.KEY_INVITED_CONTACTS, "");
        Preferences.SetString(Constants.Data.KEY_INVITED_CONTACTS, stored + "," + string.Join(",", numbers));
        Preferences.Save();
    }

    // The server learns the device model once per user and device: the preference is set only after it said yes, and
    // only while the stay that asked lasts. An answer heard after the logout cleared the preferences would leave the
    // marker behind it, and the next sign-in of that user on this device would not report the device.
    private void UpdateDeviceModel()
    {
        string key = KeyDeviceModel + UserId;
        string model = SystemInfo.DeviceModel;
        if (Preferences.GetString(key, "") == model) return;
        int stay = _releases;
        var functions = Functions();
        functions.UpdateDeviceId(model, (stored, _) =>
        {
            if (!stored) return;
            if (stay != _releases)
            {
                Logger.LogEngine(LateDeviceModelLine);
                return;
            }
            Preferences.SetString(key, model);
            Preferences.Save();
        });
    }

    // ---- power-ups --------------------------------------------------------------------------------------------------

    /// <summary>The inventory's count of the power-up; 0 when it has none.</summary>
    public int GetPowerUpCount(PowerUp powerUp) => _powerUps.TryGetValue(powerUp, out var count) ? count : 0;

    /// <summary>The power-ups the inventory holds an entry for.</summary>
    public IEnumerator<PowerUp> GetPowerUps() => _powerUps.Keys.ToList().GetEnumerator();

    /// <summary>
    /// Offers the power-up for confirmation when one is left and the show's state allows it: the popup
    /// "LifelineConfirmationPopup" with its message, "Use Now" (spends it) and "Cancel" (runs <paramref name="onCancel"/>).
    /// Otherwise nothing happens.
    /// </summary>
    public void ConsumePowerUp(PowerUp powerUp, bool force, Action? onCancel)
    {
        if (GetPowerUpCount(powerUp) <= 0 || _powerUpsData.IsLoading() || !Common.Utils.IsValidPowerUpState(powerUp)) return;
        if (!UIFrame.HasInstance)
        {
            Logger.LogError("ConsumePowerUp: no screen frame to ask in.");
            return;
        }
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP, new LifeLineConfirmationPopupProperties(
            powerUp, force, Common.Utils.GetPowerUpConsumeMessage(powerUp),
            UseNowText, () => HandlePowerUpConsumedConfirmed(powerUp),
            CancelText, () => onCancel?.Invoke()));
    }

    /// <summary>
    /// The confirmed spend, on the show's question at this moment, when the state still allows it. Life, pass and 50/50
    /// are counted down at once and sent without waiting; the sneak peek waits up to 2 s for the server's counts and,
    /// when none come in time, counts down and shows made-up counts.
    /// </summary>
    public void HandlePowerUpConsumedConfirmed(PowerUp powerUp)
    {
        if (!Common.Utils.IsValidPowerUpState(powerUp))
        {
            Logger.LogError(InvalidStateLine);
            return;
        }
        var quiz = QuizQuestions;
        string quizId = quiz.ActiveQuizId;
        int questionId = quiz.CurrentQuestionId;
        int questionIdx = quiz.CurrentQuestionIdx;
        var functions = Functions();
        switch (powerUp)
        {
            case PowerUp.POWER_UP_LIFELINE:
                DeductPowerUp(powerUp);
                functions.UseLifePowerUp(quizId, questionId, questionIdx, null);
                Signals.Get<QuizLifeLineConsumedSignal>().Dispatch(questionIdx, true);
                LogPowerUpEvent(AnalyticsService.EVENT_LIFE_USE, powerUp);
                break;
            case PowerUp.POWER_UP_PASS:
                DeductPowerUp(powerUp);
                functions.UsePassPowerUp(quizId, questionId, questionIdx, null);
                Signals.Get<QuizPassConsumedSignal>().Dispatch(questionIdx, true);
                LogPowerUpEvent(AnalyticsService.EVENT_SKIP_USE, powerUp);
                break;
            case PowerUp.POWER_UP_TAKE_TWO:
                DeductPowerUp(powerUp);
                LogPowerUpEvent(AnalyticsService.EVENT_5050_USE, powerUp);
                // The options that stay come only from the server's answer, for this player and question.
                functions.UseTakeTwoPowerUp(quizId, questionId, questionIdx, (stay, error) =>
                {
                    if (error is not null || stay is null)
                    {
                        ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                        return;
                    }
                    var options = new List<int>();
                    foreach (var option in stay)
                        if (option is long or int) options.Add(Convert.ToInt32(option, System.Globalization.CultureInfo.InvariantCulture));
                    QuizQuestions.RecordTakeTwo(questionIdx, options);
                    Signals.Get<QuizTakeTwoConsumedSignal>().Dispatch(questionIdx, true);
                });
                break;
            case PowerUp.POWER_UP_SNEAK_PEAK:
                if (functions == null) return;
                functions.UseSneakPeekPowerUp(quizId, questionId, questionIdx).Then(
                    counts =>
                    {
                        Signals.Get<QuizSneakPeekConsumedSignal>().Dispatch(counts);
                        LogPowerUpEvent(AnalyticsService.EVENT_PEEK_USE, powerUp);
                    },
                    error =>
                    {
                        if (error is not PromiseTimeoutException) return;
                        DeductPowerUp(PowerUp.POWER_UP_SNEAK_PEAK);
                        Signals.Get<QuizSneakPeekConsumedSignal>().Dispatch(QuizQuestions.GetFabricatedSneakPeek(questionId, questionIdx));
                        LogPowerUpEvent(AnalyticsService.EVENT_PEEK_USE, powerUp);
                    });
                break;
        }
    }

    /// <summary>Counts one down locally when any is left and sets <see cref="PowerUps"/>; dispatches no <see cref="PowerUpUpdateSignal"/>.</summary>
    public void DeductPowerUp(PowerUp powerUp)
    {
        if (GetPowerUpCount(powerUp) <= 0) return;
        _powerUps[powerUp] -= 1;
        _powerUpsData.Set(_powerUps, true);
    }

    // ---- helpers ----------------------------------------------------------------------------------------------------

    private static void LogPowerUpEvent(string eventName, PowerUp powerUp) =>
        ServiceProvider.Require<AnalyticsService>().LogEvent(eventName, AnalyticsService.PARAMETER_LIFELINE_TYPE, powerUp.ToString());

    // Exactly a member name, case-sensitive; numbers ("1") are names of nothing.
    private static bool TryParsePowerUp(string? name, out PowerUp powerUp)
    {
        powerUp = default;
        if (name == null || !Enum.GetNames<PowerUp>().Contains(name, StringComparer.Ordinal)) return false;
        powerUp = Enum.Parse<PowerUp>(name);
        return true;
    }

    private static bool IsTextOrNull(string key, bool present, object? value)
    {
        if (!present || value is null or string) return true;
        WrongType(key, "text", value);
        return false;
    }

    private static void WrongType(string key, string expected, object? value) =>
        Logger.LogError("HandleProfileUpdate \"" + key + "\" is not a " + expected + " but " + (value?.GetType().Name ?? "null") + "; kept the cached value.");

    private static CloudFunctionsService Functions() => ServiceProvider.Require<CloudFunctionsService>();
}
