/*
 * Gathers the app's texts, keys, limits, screen ids and colours in nested static classes, together
 * with the addresses and account values that App reads from configuration. The constants are fixed
 * at compile time, so another assembly that uses one keeps the old value until it is rebuilt. The
 * configured properties of App go to AppSettings.Registered on each read instead, and BASE_URL and
 * EXTERNAL_BASE_URL fall back on BackendConnection.BaseUrl, so a result kept by a caller does not
 * follow a later change. Many document keys and server codes are aliases of the Wire classes and
 * change there. ConfigService depends on the configuration keys and on VERSION.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's fixed values; the screen ids of each feature are a part of their own beside this file. Texts stay exactly as written, typos included, because stored
/// records and the server match these texts exactly. The configuration values of <see cref="App"/> come from
/// <see cref="AppSettings"/>.
/// </summary>
public static partial class Constants
{
    public static class App
    {
        /// <summary>The game's name: the window's title, the data folder's name and the brand the screens show.</summary>
        public const string ApplicationName = "TenvoraZuvo";

        /// <summary>
        /// ConfigService.CheckForceUpdate converts this text to a double, so it must stay a plain
        /// number with at most one decimal point. "1.7.1" would throw there, be logged, and no
        /// update alert would open. The comparison is numeric: "1.10" counts as 1.1 and is lower
        /// than 1.7, so a version after "1.9" has to be "2.0" or the like.
        /// </summary>
        public const string VERSION = "1.7";
        /// <summary>
        /// Separate from VERSION: the forced-update check compares VERSION only, so raising this
        /// number alone does not satisfy a higher minimum version.
        /// </summary>
        public const int BUILD = 95;
        public const string URL_PATH_AUTH = "/users/login";

        /// <summary>
        /// The server-to-server base address: the setting with "{0}" filled by the back-end project id, or, when the
        /// setting is empty, "/tenvoraS2S" on the back end the app is connected to.
        /// </summary>
        public static string BASE_URL
        {
            get
            {
                // Kept in a local so that the length test and the formatting below work on the
                // same value.
                var setting = AppSettings.Registered.S2SBaseUrl;
                // With the setting "{0}-api" and the project id "demo" the result is "demo-api"; a
                // setting without "{0}" comes back unchanged. Because it is a format string, a
                // literal brace must be doubled, otherwise Format throws.
                if (setting.Length > 0) return string.Format(System.Globalization.CultureInfo.InvariantCulture, setting, ProjectId);
                // AbsoluteUri of a bare host ends in "/", so the trim prevents a double slash
                // before the suffix. Without a back-end address the whole chain gives null, then
                // "", and the result is only the relative path "/tenvoraS2S".
                return (BackendConnection.BaseUrl?.AbsoluteUri.TrimEnd('/') ?? "") + "/tenvoraS2S";
            }
        }

        /// <summary>The back-end project id that fills <see cref="BASE_URL"/>.</summary>
        public static string ProjectId => AppSettings.Registered.ProjectId;

        /// <summary>The maker's web site: the setting, or, when it is empty, the back end the app is connected to.</summary>
        public static string EXTERNAL_BASE_URL
        {
            get
            {
                var setting = AppSettings.Registered.ExternalBaseUrl;
                // The "??" belongs to the second branch of the conditional. A filled setting is
                // returned as written, including a trailing slash, which is why AUTH_URL trims
                // again; the fallback is already trimmed. With neither a setting nor a back end
                // the result is "", and AUTH_URL then starts at "/accounts".
                return setting.Length > 0 ? setting : BackendConnection.BaseUrl?.AbsoluteUri.TrimEnd('/') ?? "";
            }
        }

        /// <summary>The web site's account logout page for the app's web client.</summary>
        public static string AUTH_URL =>
            EXTERNAL_BASE_URL.TrimEnd('/') + "/accounts/logout/?client_id=" + AppSettings.Registered.WebClientId + "&response_type=code";

        /// <summary>The request-signing key. Configuration, never logged.</summary>
        public static string AUTH_SECRET => AppSettings.Registered.AuthSecret;

        /// <summary>
        /// ConfigService passes this to OpenStorePage when the forced-update alert is confirmed,
        /// before it asks for the restart. It is read at that moment, not when the alert opens.
        /// </summary>
        public static string STORE_ANDROID => AppSettings.Registered.StoreAndroid;

        public static string STORE_IOS => AppSettings.Registered.StoreIos;

        /// <summary>The support mail address.</summary>
        public static string SupportEmail => AppSettings.Registered.SupportEmail;

        /// <summary>The live video client's application id.</summary>
        public static string StreamingAppId => AppSettings.Registered.StreamingAppId;
    }

    /// <summary>Server codes carried as the message of a callable-function error.</summary>
    public static class Error
    {
        /// <summary>
        /// The one code spelled out in this class; the others are taken from Wire.ServerCodes.
        /// </summary>
        public const string INVALID_TIMEOUT = "timeout";
        /// <summary>
        /// An alias, so client and wire contract cannot drift apart: change the text in
        /// Wire.ServerCodes, not here. As the source is itself a constant, the alias still works as
        /// a case label.
        /// </summary>
        public const string INVALID_ANSWER = Wire.ServerCodes.InvalidAnswer;
        public const string INVALID_QUESTION = Wire.ServerCodes.InvalidQuestion;
        public const string INVALID_QUIZ_PASS = Wire.ServerCodes.InvalidQuizPass;
        public const string INVALID_QUIZ_STATE = Wire.ServerCodes.InvalidQuizState;
        public const string INVALID_PLAYER_QUIZ = Wire.ServerCodes.InvalidPlayerQuiz;
        public const string INVALID_PLAYER_STATUS = Wire.ServerCodes.InvalidPlayerStatus;
        public const string INVALID_SUBMISSION_CURRENT = Wire.ServerCodes.InvalidSubmissionCurrent;
        public const string INVALID_SUBMISSION_PREVIOUS = Wire.ServerCodes.InvalidSubmissionPrevious;
        public const string INVALID_SUBSCRIPTION_WINDOW = Wire.ServerCodes.InvalidSubscriptionWindow;
    }

    /// <summary>
    /// Grouped by the comments inside. Wording that is only displayed and texts that act as keys
    /// stand side by side, so check which kind a constant is before editing its value: a changed
    /// key no longer finds the data written under the old one.
    /// </summary>
    public static class Data
    {
        // Limits
        public const int POWER_ROUND_REGULAR_MAX = 49;
        public const int POWER_ROUND_POWER_MAX = 99;
        public const int REWARD_WALLET_REDEEM_LIMIT = 25000;
        public const int TEAM_STATS_INTERVAL = 8;
        public const int RATE_US_MAX_COUNT = 10;
        public const int STATUS_ICON_TIME = 3;
        public const int AUTO_ACTION_TIME = 5;
        public const int NO_INTERNET_RETRY_TIME = 10000;
        public const int APP_RESTART_DELAY = 3000;

        // Patterns. The phone patterns match the literal prefixes ("03", "+923", "00923"), so "30..." or "00..." is no
        // mobile number; the e-mail pattern takes top-level labels of any length from two letters (".info", ".email").
        public const string REGEX_EMAIL = @"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,})+)$";
        /// <summary>
        /// "03" and nine more digits, eleven characters in all, with the anchors refusing anything
        /// before or after. The class [0-9] is narrower than \d, which in .NET also accepts digits
        /// of other scripts.
        /// </summary>
        public const string REGEX_PHONE_03 = "^03[0-9]{9}$";
        /// <summary>
        /// The plus is escaped because a bare one would be a quantifier, hence the verbatim string.
        /// Thirteen characters in all.
        /// </summary>
        public const string REGEX_PHONE_92 = @"^\+923[0-9]{9}$";
        /// <summary>
        /// Fourteen characters in all. The three phone patterns share the nine digits after the
        /// prefix, so a number moves from one form to another by swapping "03", "+923" or "00923"
        /// and keeping the rest.
        /// </summary>
        public const string REGEX_PHONE_0092 = "^00923[0-9]{9}$";

        // Chat
        public const string CHAT_GLOBAL_CHANNEL_ID = "global";
        /// <summary>
        /// Differs from the channel id only in the case of its first letter, so an exact comparison
        /// tells them apart and one cannot stand in for the other.
        /// </summary>
        public const string CHAT_GLOBAL_CHANNEL_NAME = "Global";

        // Power-up names
        public const string POWER_UP_LIFELINE = nameof(POWER_UP_LIFELINE);
        /// <summary>
        /// With nameof the identifier is the value: renaming one of these four constants also
        /// changes the text that is compared or stored.
        /// </summary>
        public const string POWER_UP_PASS = nameof(POWER_UP_PASS);
        /// <summary>
        /// PEAK is part of the value. The message shown to players spells it "Peek" and can be
        /// reworded without touching this name.
        /// </summary>
        public const string POWER_UP_SNEAK_PEAK = nameof(POWER_UP_SNEAK_PEAK);
        public const string POWER_UP_TAKE_TWO = nameof(POWER_UP_TAKE_TWO);

        // Document and result keys
        public const string KEY_TYPE = QuizDocument.Type;
        /// <summary>
        /// Keys that the wire documents define are aliased from them, so a rename there reaches
        /// this class by itself. Keys written as literals, such as "powerUps" below, have no such
        /// link and must be changed here by hand.
        /// </summary>
        public const string KEY_TITLE = QuizDocument.Title;
        public const string KEY_OPTIONS = QuizDocument.Options;
        public const string KEY_TAKE_TWO = QuizDocument.TakeTwo;
        public const string KEY_MEDIA_URL = QuizDocument.MediaUrl;
        public const string KEY_POWER_UPS = "powerUps";
        public const string KEY_STATS = QuizDocument.Stats;
        public const string KEY_QUIZID = QuizDocument.QuizId;
        /// <summary>
        /// Comes from the player document, while KEY_STATE on the next line comes from the quiz
        /// document; the two are not interchangeable.
        /// </summary>
        public const string KEY_STATUS = QuizPlayerDocument.Status;
        public const string KEY_STATE = QuizDocument.State;
        public const string KEY_DISPLAY_NICK = QuizDocument.DisplayNick;
        public const string KEY_AVATAR = QuizDocument.Avatar;
        public const string KEY_DURATION = QuizDocument.Duration;
        public const string KEY_PARTICIPANTS = QuizDocument.Participants;
        public const string KEY_TOTAL_USERS = QuizDocument.TotalUsers;
        public const string KEY_FCM_TOKEN = "fcmToken";
        public const string KEY_DEVICE_ID = "deviceId";
        public const string KEY_PASS_EXPIRY = "quizPassExpiry";
        public const string KEY_STARTS_AT = QuizDocument.StartsAt;
        public const string KEY_SERVER_TS = "serverTS";
        public const string KEY_CAN_JOIN_AFTER = QuizDocument.CanJoinAfter;
        public const string KEY_TEAMS_COUNT = "teamCount";
        public const string KEY_TEAMS = "teams";
        public const string KEY_DEFAULT_TEAM = "defaultTeam";
        public const string KEY_TEAM_ID = "teamId";
        /// <summary>
        /// The value lacks the TEAM of the constant's name, as do "role", "displayName" and
        /// "members" below. Such general texts can also occur as keys in maps that have nothing to
        /// do with teams, so it matters which map is searched.
        /// </summary>
        public const string KEY_TEAM_REQUESTS = "requests";
        public const string KEY_TEAM_ROLE = "role";
        public const string KEY_TEAM_INVITES = "teamInvites";
        public const string KEY_TEAM_DISPLAY_NAME = "displayName";
        public const string KEY_TEAM_MEMBERS = "members";
        public const string KEY_QUESTION_IDX = QuizDocument.QuestionIdx;
        public const string KEY_QUESTION_ID = QuizDocument.QuestionId;
        public const string KEY_ANSWER_IDX = QuizDocument.AnswerIdx;
        /// <summary>
        /// Singular in name but bound to the plural Rewards member. KEY_DAILY further down is a
        /// reward key too, bound to RewardDaily.
        /// </summary>
        public const string KEY_REWARD = QuizDocument.Rewards;
        public const string KEY_USERID = "userId";
        public const string KEY_NICK = "nick";
        public const string KEY_LIVEHOST = QuizDocument.LiveHost;
        public const string KEY_LIVE_STREAM_ENABLED = QuizDocument.LiveStreamEnabled;
        public const string KEY_LOTTERY_NUMBERS = QuizDocument.LotteryNumbers;
        public const string KEY_LOTTERY_LIMITS = QuizDocument.LotteryLimits;
        /// <summary>
        /// Bound to LotteryRegular, and KEY_POWER_NUM to LotteryPower: search the document class
        /// for the lottery names, not for these.
        /// </summary>
        public const string KEY_REGULAR_NUM = QuizDocument.LotteryRegular;
        public const string KEY_POWER_NUM = QuizDocument.LotteryPower;
        public const string KEY_RESULTS = QuizDocument.Results;
        public const string KEY_MIN = QuizDocument.Min;
        public const string KEY_MAX = QuizDocument.Max;
        public const string KEY_WEEKLY = "weekly";
        public const string KEY_ALLTIME = "allTime";
        public const string KEY_SCORE = "score";
        public const string KEY_RANK = "rank";
        public const string KEY_GAMES_PLAYED = "gamesPlayed";
        public const string KEY_WINNERS = QuizDocument.Winners;
        public const string KEY_AMOUNT = QuizDocument.Amount;
        public const string KEY_SHARE = QuizDocument.Share;
        public const string KEY_TOTAL = QuizDocument.Total;
        public const string KEY_DAILY = QuizDocument.RewardDaily;
        public const string KEY_REWARD_IDX = QuizDocument.RewardIdx;
        public const string KEY_JACKPOT = QuizDocument.Jackpot;
        public const string KEY_POWER_TIER = QuizDocument.PowerTier;

        // Configuration keys
        public const string KEY_CONFIG_CHAT = "chat";
        /// <summary>
        /// For this switch, as for chat, a missing key and a null value differ in ConfigService: a
        /// missing key leaves the property as it was, while a present null converts to false.
        /// </summary>
        public const string KEY_CONFIG_TEAM = "team";
        /// <summary>
        /// The value must be a map. Null or a plain value makes ConfigService.AsMap throw, which
        /// ends the reading of that snapshot before the referral rewards and without a
        /// ConfigUpdateSignal.
        /// </summary>
        public const string KEY_CONFIG_REDEEM = "redeem";
        /// <summary>
        /// Looked up inside the redeem map, as is the status below, and not at the top level of the
        /// document.
        /// </summary>
        public const string KEY_CONFIG_ENABLED = "enabled";
        public const string KEY_CONFIG_STATUS = FeatureConfigDocument.Status;
        public const string KEY_CONFIG_HTP_VIDEO = "howToPlayMediaUrl";
        /// <summary>
        /// Ends up in ConfigService.NoQuizText, and "infoPopup" in NoQuizPopupText; the document's
        /// wording and the property names differ.
        /// </summary>
        public const string KEY_CONFIG_NO_QUIZ = "infoBanner";
        public const string KEY_CONFIG_NO_QUIZ_POPUP = "infoPopup";
        /// <summary>
        /// Handed to CheckForceUpdate, which catches its own exceptions, so an unreadable number
        /// here does not stop the rest of the snapshot as other unreadable values do. With VERSION
        /// "1.7", a value of 1.8 asks for the alert and 1.7 does not, since the comparison is
        /// strict.
        /// </summary>
        public const string KEY_CONFIG_MIN_VERSION = "minVersion";
        /// <summary>
        /// Once this map is present, count and type are replaced as a pair and missing parts get
        /// defaults, not their previous values: a map holding only powerUpCount 2 gives (2,
        /// POWER_UP_LIFELINE).
        /// </summary>
        public const string KEY_CONFIG_REFERRAL_REWARDS = "referralRewards";
        public const string KEY_CONFIG_REFERRAL_POWERUP_COUNT = "powerUpCount";
        /// <summary>
        /// Matched with case: "POWER_UP_LIFELINE" is accepted, "power_up_lifeline" throws. The
        /// throw comes before the pair is assigned, so the old reward stays, the keys read earlier
        /// keep their new values, and no signal is sent.
        /// </summary>
        public const string KEY_CONFIG_REFERRAL_POWERUP_TYPE = "powerUpType";

        // Preference keys
        public const string KEY_NETWORK_PROMPT = "NetworkPrompt";
        public const string KEY_RATEUS_RETRY = "rate-us-retry";
        public const string KEY_FORGOT_PASSWORD_UID = "forgotPassword_emailOrPhone";
        /// <summary>
        /// The spelling is part of the key. Correcting it would leave a value saved under the
        /// present key unread.
        /// </summary>
        public const string KEY_INVITED_CONTACTS = "zuvo-ivited-contacts";

        // Reward statuses
        public const string REWARD_STATUS_NONE = RewardDocument.StatusNone;
        /// <summary>
        /// An alias of the reward document's status, so a comparison with a document's field
        /// follows the wire definition.
        /// </summary>
        public const string REWARD_STATUS_PENDING_APPROVAL = RewardDocument.StatusPendingApproval;
        public const string REWARD_STATUS_REDEEMED = RewardDocument.StatusRedeemed;

        // Push topics
        public const string NOTIFICATION_CHANNEL_GLOBAL = "/topics/global";
        /// <summary>
        /// The "/topics/" prefix is already in the value, so a caller must not add it. For the same
        /// reason the global topic is not equal to the chat channel id "global".
        /// </summary>
        public const string NOTIFICATION_CHANNEL_REMINDERS = "/topics/reminders";
        public const string NOTIFICATION_CHANNEL_PLATFORM_IOS = "/topics/platform_ios";
        public const string NOTIFICATION_CHANNEL_PLATFORM_ANDROID = "/topics/platform_android";

        // Question status texts
        public const string QUESTION_STATUS_TIMESUP = "Time's Up!";
        public const string QUESTION_STATUS_CORRECT = "Correct!";
        public const string QUESTION_STATUS_INCORRECT = "Incorrect!";
        public const string QUESTION_STATUS_ELIMINATED = "Eliminated!";
        public const string QUESTION_STATUS_FAILED = "Failed to Submit!";
        public const string QUESTION_STATUS_SUBMIT = "Submitting Answer!";
        public const string QUESTION_STATUS_SUBMIT_NUMBERS = "Submitting Numbers!";

        // Lobby texts
        public const string HOME_GAME_GOING_LIVE = "Game is about to go live";
        public const string HOME_NEXT_GAME_STARTS_IN = "Next Game Starts in";
        public const string HOME_NEXT_GAME = "Next Game";
        /// <summary>
        /// The game's name is written out here and not taken from App.ApplicationName, so a change
        /// of name has to be made in both places.
        /// </summary>
        public const string HOME_GAME_RUNNING = "TenvoraZuvo is Live!";
        public const string HOME_GAME_NOT_AVAILABLE = "No Game Available";

        // Power-up messages
        public const string POWER_UP_LIFELINE_MESSAGE = "Use Life to Stay in the Game!";
        public const string POWER_UP_PASS_MESSAGE = "Use Pass to Skip the Question!";
        public const string POWER_UP_SNEAK_PEAK_MESSAGE = "Use Sneak Peek to get a Peek on Submissions!";
        /// <summary>
        /// Players see "50/50" where the code and the keys say take two.
        /// </summary>
        public const string POWER_UP_TAKE_TWO_MESSAGE = "Use 50/50 to gray out the two incorrect options!";

        // Toast texts
        public const string TOAST_CONTACT_PERMISSION_DENIED = "Contacts access permission is denied. Please turn on permissions from app settings.";
        public const string TOAST_CONTACTS_NOT_FOUND = "No contact found";
        public const string TOAST_INVITE_SENT = "Invite sent successfully.";
        public const string TOAST_NETWORK_CONNECTION = "Strong network connection is recommended for a better experience!";
        public const string TOAST_NICK_ALREADY_EXIST = "Username already taken.";
        public const string TOAST_NOT_ENOUGH_RATING = "Select Stars to Rate!";
        public const string TOAST_POOR_CONNECTION = "Poor Internet Connection";
        public const string TOAST_QUIZ_STARTED = "Quiz has started, please join";
        /// <summary>
        /// Reports that the request was sent, not that the user has joined; the texts for an
        /// accepted or rejected join request come further down.
        /// </summary>
        public const string TOAST_JOIN_TEAM = "Request sent successfully";
        public const string TOAST_TEAM_CREATED = "Team created successfully!";
        public const string TOAST_TEAM_DELETED = "Team deleted successfully!";
        public const string TOAST_TEAM_NAME_UPDATE = "Team name updated!";
        public const string TOAST_CLIPBOARD_COPY = "Copied to clipboard";
        public const string TOAST_TEAM_REQUEST_WITHDRAW = "Request withdrawn successfully";
        public const string TOAST_REQUEST_ACCEPTED = "Request accepted";
        public const string TOAST_REQUEST_REJECTED = "Request rejected";
        public const string TOAST_INVITE_WITHDRAW = "Invite withdrawn successfully";
        public const string TOAST_TEAM_JOIN_REJECTED = "Join request rejected";
        public const string TOAST_TEAM_JOIN_ACCEPTED = "Join request accepted";

        // Power-round and winner texts
        public const string POWER_ROUND_REVEALING_NUMBER = "Revealing Numbers";
        public const string POWER_ROUND_NOT_MATCHED = "No Number Matched";
        /// <summary>
        /// A format string: {0} takes the lower and {1} the upper bound, so 1 and 49 read "1-49".
        /// The bold tags need a text control that interprets them. ROUNT is only in the identifier,
        /// so renaming it would not alter the text, unlike the nameof constants above.
        /// </summary>
        public const string POWER_ROUNT_REGULAR_NUMBER_RANGE = "Enter three numbers between <b>{0}-{1}</b>";
        public const string POWER_ROUNT_POWER_NUMBER_RANGE = "Enter Power Number between <b>{0}-{1}</b>";
        public const string WINNER_JACKPOT_PRIZE = "Jackpot Prize";
        public const string WINNER_POWERROUND_PRIZE = "Power Round Prize";
    }

    /// <summary>Screen ids: each the name of a screen template. The shell's and the lobby's are here; each feature's are in a part of their own beside this file.</summary>
    public static partial class View
    {
        public const string VIEW_TOAST = "ToastView";
        public const string VIEW_PROGRESS = "ProgressView";
        public const string VIEW_SPLASH = "SplashView";
        /// <summary>
        /// The main screen's template is named "HomeView", so the constant's name does not lead to
        /// it.
        /// </summary>
        public const string VIEW_MAIN = "HomeView";
        public const string VIEW_NAVIGATION = "NavigationView";
        public const string VIEW_FAQS = "FAQsView";
        public const string VIEW_ABOUT = "AboutView";
        public const string VIEW_APP_VERSION = "AppVersionView";
        public const string VIEW_SETTINGS = "SettingsView";
        public const string VIEW_INVITE = "InviteFriendsView";
        public const string VIEW_CONTACTS_LIST = "ContactsListPopup";
        public const string VIEW_USER_INVITE_VIEW = "UserInviteView";
        public const string VIEW_REWARD_USER_INFO_POPUP = "RewardUserInfoPopup";
        public const string VIEW_REWARDS = "RewardsView";
        public const string VIEW_LEADERBOARD = "LeaderboardView";
        public const string VIEW_SHOP = "ShopView";
        public const string VIEW_TWO_BUTTON_ALERT = "GenericTwoButtonAlert";
        public const string VIEW_ALERT = "GenericAlert";
        public const string VIEW_ALERT_ANIMATION = "GenericAnimationAlert";
        public const string VIEW_GET_MORE_POPUP = "GetMorePowerupPopup";
        public const string VIEW_RATEUS = "RateUsPopup";
        /// <summary>
        /// Not the same screen id as VIEW_HOST of the live show, whose value is "HostView".
        /// </summary>
        public const string VIEW_LIVE_HOST = "LiveHostView";
        public const string VIEW_HOW_TO_PLAY = "HowToPlayView";
        public const string VIEW_CHAT_POWERUP_PANEL = "QuizChatAndPowerUpPanel";
        public const string VIEW_QUIZ_ANIMATION_VIEW = "AnimationView";
        public const string VIEW_GET_STARTED = "GetStartedView";
        public const string ViewMediaPicker = "MediaPickerView";
        public const string ViewRewardClaimPanel = "RewardClaimPanel";

        /// <summary>Texture coordinates (x, y, width, height) of the host's face in the avatar picture.</summary>
        public static readonly Rect HOST_AVATAR_CUTOUT = new(0f, 0.4375f, 1f, 0.5625f);

        /// <summary>Texture coordinates of the host's face in the stream picture.</summary>
        public static readonly Rect HOST_AVATAR_STREAM_CUTOUT = new(0f, 0.1f, 1f, 0.5625f);
    }

    /// <summary>Each channel is the 8-bit value divided by 255, except the blue of the two greens, which is given as a fraction.</summary>
    public static class Colors
    {
        /// <summary>
        /// The "f" on the divisor matters: 32 / 255 would be an integer division giving 0, while 32
        /// / 255f gives about 0.125. This is the only colour of the class with an alpha below 1, so
        /// what lies behind it shows through.
        /// </summary>
        public static readonly Color COLOR_OPTION = new(32 / 255f, 36 / 255f, 61 / 255f, 0.6f);
        public static readonly Color COLOR_SELECTION = new(255 / 255f, 79 / 255f, 0 / 255f, 1f);
        public static readonly Color COLOR_OPTION_DISABLE = new(199 / 255f, 200 / 255f, 206 / 255f, 1f);
        public static readonly Color COLOR_PROGRESS_1 = new(175 / 255f, 231 / 255f, 255 / 255f, 1f);
        public static readonly Color COLOR_PROGRESS_2 = new(182 / 255f, 252 / 255f, 219 / 255f, 1f);
        public static readonly Color COLOR_PROGRESS_3 = new(205 / 255f, 167 / 255f, 235 / 255f, 1f);
        public static readonly Color COLOR_PROGRESS_4 = new(240 / 255f, 175 / 255f, 218 / 255f, 1f);
        public static readonly Color COLOR_ICON_TIMEUP = new(229 / 255f, 148 / 255f, 39 / 255f, 1f);
        public static readonly Color COLOR_ICON_INCORRECT = new(222 / 255f, 20 / 255f, 84 / 255f, 1f);
        /// <summary>
        /// The blue fraction times 255 is about 91.24, not a whole 8-bit value, so writing it as 91
        /// / 255f would shift the colour slightly.
        /// </summary>
        public static readonly Color COLOR_ICON_CORRECT = new(79 / 255f, 182 / 255f, 0.35779816f, 1f);
        public static readonly Color COLOR_ICON_ELIMINATE = new(240 / 255f, 28 / 255f, 41 / 255f, 1f);
        /// <summary>
        /// The same channels as COLOR_ICON_CORRECT but a field of its own: changing one leaves the
        /// other as it is.
        /// </summary>
        public static readonly Color COLOR_LOTTERY_MATCHED = new(79 / 255f, 182 / 255f, 0.35779816f, 1f);
        public static readonly Color COLOR_INPUT_VALID = new(227 / 255f, 224 / 255f, 224 / 255f, 1f);
        /// <summary>
        /// Equal to COLOR_ICON_INCORRECT; to keep both reds alike, change them together.
        /// </summary>
        public static readonly Color COLOR_INPUT_INVALID = new(222 / 255f, 20 / 255f, 84 / 255f, 1f);
        public static readonly Color COLOR_TEAM_NORMAL = new(205 / 255f, 167 / 255f, 235 / 255f, 1f);
        /// <summary>
        /// Equal to COLOR_SELECTION, as COLOR_TEAM_NORMAL is to COLOR_PROGRESS_3. The values are
        /// repeated, not linked.
        /// </summary>
        public static readonly Color COLOR_TEAM_ACTIVE = new(255 / 255f, 79 / 255f, 0 / 255f, 1f);
    }
}
