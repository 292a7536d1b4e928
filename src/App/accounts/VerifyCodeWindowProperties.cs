using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "VerifyPinView": the e-mail address or phone the code went to, and the flow that opened it.</summary>
[Serializable]
public class VerifyCodeWindowProperties : WindowProperties
{
    public VerifyCodeWindowProperties(string emailOrPhone, VerifySource source)
        : base(WindowPriority.Enqueue, true, true)
    {
        EmailOrPhone = emailOrPhone;
        Source = source;
    }

    public string EmailOrPhone { get; set; }

    public VerifySource Source { get; set; }

    /// <summary>Where the web site says a recovery code went, masked as it answered ("+92300•••4567"); "" when it did not say.</summary>
    public string SentTo { get; set; } = "";
}
