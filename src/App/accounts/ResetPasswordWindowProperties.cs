using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "ResetPasswordView": the account's e-mail address or phone and the recovery code it was checked with.</summary>
[Serializable]
public class ResetPasswordWindowProperties : WindowProperties
{
    public ResetPasswordWindowProperties(string emailOrPhone, string otp)
        : base(WindowPriority.Enqueue, true, true)
    {
        EmailOrPhone = emailOrPhone;
        OTP = otp;
    }

    public string EmailOrPhone { get; set; }

    public string OTP { get; set; }
}
