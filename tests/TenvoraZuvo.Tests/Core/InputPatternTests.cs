/*
 * Pins values in the Constants tables: the phone and email patterns by sample input, a few strings
 * and colours by exact value, and the view ids as a complete set. The tests read constants alone,
 * so the class needs no host or cleanup. A pinned constant that changes has to be changed here
 * too.
 */
using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Core;

public sealed class InputPatternTests
{
    /// <summary>
    /// The refused phone inputs have a wrong leading digit, one digit too few, or prefix characters
    /// out of order. For emails, longer endings and a two-part one such as co.uk pass, while a
    /// one-letter ending, a host without a dot and a missing @ fail.
    /// </summary>
    [Theory]
    [InlineData(Constants.Data.REGEX_PHONE_03, "03001234567", true)]
    [InlineData(Constants.Data.REGEX_PHONE_03, "30001234567", false)]
    [InlineData(Constants.Data.REGEX_PHONE_03, "00001234567", false)]
    [InlineData(Constants.Data.REGEX_PHONE_03, "0300123456", false)]
    [InlineData(Constants.Data.REGEX_PHONE_92, "+923001234567", true)]
    [InlineData(Constants.Data.REGEX_PHONE_92, "3+29001234567", false)]
    [InlineData(Constants.Data.REGEX_PHONE_0092, "00923001234567", true)]
    [InlineData(Constants.Data.REGEX_PHONE_0092, "09203001234567", false)]
    [InlineData(Constants.Data.REGEX_EMAIL, "a.b-c@example.com", true)]
    [InlineData(Constants.Data.REGEX_EMAIL, "x@site.info", true)]
    [InlineData(Constants.Data.REGEX_EMAIL, "x@mail.email", true)]
    [InlineData(Constants.Data.REGEX_EMAIL, "x@example.co.uk", true)]
    [InlineData(Constants.Data.REGEX_EMAIL, "x@host.c", false)]
    [InlineData(Constants.Data.REGEX_EMAIL, "example.com", false)]
    [InlineData(Constants.Data.REGEX_EMAIL, "x@host", false)]
    public void Patterns_accept_the_forms_they_name_and_nothing_else(string pattern, string input, bool matches)
    {
        // IsMatch is content with a match anywhere inside the input, so the pattern itself must
        // anchor the ends wherever extra characters are to be refused.
        Assert.Equal(matches, Regex.IsMatch(input, pattern));
    }

    [Fact]
    public void Constant_tables_keep_the_systems_own_spellings()
    {
        // Odd spellings such as "ivited" and "PEAK" are part of the value and are compared letter
        // for letter.
        Assert.Equal("zuvo-ivited-contacts", Constants.Data.KEY_INVITED_CONTACTS);
        Assert.Equal("POWER_UP_SNEAK_PEAK", Constants.Data.POWER_UP_SNEAK_PEAK);
        Assert.Equal("Enter three numbers between <b>{0}-{1}</b>", Constants.Data.POWER_ROUNT_REGULAR_NUMBER_RANGE);
        Assert.Equal("timeout", Constants.Error.INVALID_TIMEOUT);
        Assert.Equal("QuizAdsView", Constants.View.VIEW_SPECTATOR);
        Assert.Equal(0.35779816f, Constants.Colors.COLOR_ICON_CORRECT.B);
        Assert.Equal(0.6f, Constants.Colors.COLOR_OPTION.A);
        // The f suffix makes this a float division, about 0.31; with two integers it would be 0.
        Assert.Equal(79 / 255f, Constants.Colors.COLOR_SELECTION.G);
    }

    // Every screen id of the app: the windows, then the popups, then the panels.
    private static readonly string[] _screenIds =
    [
        "AboutView", "AppVersionView", "ChatView", "EditProfileView", "FAQsView", "ForgotPasswordView",
        "GetStartedView", "HomeView", "HostView", "HowToPlayView", "InviteFriendsView", "LeaderboardView",
        "LiveHostView", "PowerRoundLotteryMatchView", "PowerRoundLotteryView", "PowerRoundPromotion",
        "PowerRoundQuestionView", "ProfileView", "QuestionView", "QuizAdsView", "QuizWinnersView", "RewardsView",
        "SettingsView", "ShopView", "AboutYouView", "SignupView", "SplashView", "TeamsView", "UserRequestsView",
        "VerifyPhoneView", "WinnersView", "ContactsListPopup", "LoginView", "ProfileNickView", "ResetPasswordView",
        "RewardUserInfoPopup", "SetAvatarView", "AdminRequestsView", "TeamInviteView", "TeamJoinView",
        "TeamMembersView", "UserInviteView", "VerifyPinView", "RateUsPopup", "ReferralPopup", "GenericAlert",
        "GenericAnimationAlert", "CreateOrRenameTeamView", "GameEndView", "GetMorePowerupPopup",
        "LifelineConfirmationPopup", "QuizPrizePopup", "QuizTimingsPopup", "ShareResultView", "GenericTwoButtonAlert",
        "UserProfileView", "AnimationView", "LifelinesView", "NavigationView", "ParticipationPanel", "ProgressView",
        "QuizChatAndPowerUpPanel", "TeamParticipationPanel", "ToastView", "MediaPickerView", "RewardClaimPanel",
        "TeamActionsView", "GetRewardView"
    ];

    [Fact]
    public void Every_screen_id_of_the_app_is_a_view_constant()
    {
        // IsLiteral keeps const fields and skips static readonly ones.
        var constants = typeof(Constants.View).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);

        Assert.Equal([], _screenIds.Except(constants));
        // With no id missing, equal counts also rule out a constant that the list lacks. The set
        // merges constants with the same value, so those count once.
        Assert.Equal(_screenIds.Length, constants.Count);
    }
}
