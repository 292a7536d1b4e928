/*
 * Adds the sign-in and profile screen ids to the nested View class of Constants, which the
 * compiler joins from its partial declarations into one type. A name used here must therefore be
 * free in the other declarations, and callers write Constants.View without knowing which one holds
 * the id.
 */
namespace TenvoraZuvo.App.Core;

public static partial class Constants
{
    public static partial class View
    {
        // The screens of sign-in and the profile.
        public const string VIEW_LOGIN = "LoginView";
        public const string VIEW_SIGNUP = "SignupView";
        public const string VIEW_SIGNUP_MOREINFO = "AboutYouView";
        public const string VIEW_FORGOT_PASSWORD = "ForgotPasswordView";
        public const string VIEW_RESET_PASSWORD = "ResetPasswordView";
        public const string VIEW_VERIFY_PIN = "VerifyPinView";
        public const string VIEW_VERIFY_PHONE = "VerifyPhoneView";
        public const string VIEW_REFERRAL_POPUP = "ReferralPopup";
        public const string VIEW_PROFILE = "ProfileView";
        public const string VIEW_EDIT_PROFILE = "EditProfileView";
        public const string VIEW_SET_AVATAR = "SetAvatarView";
        public const string VIEW_PROFILE_NICK = "ProfileNickView";
        public const string VIEW_USER_PROFILE = "UserProfileView";
    }
}
