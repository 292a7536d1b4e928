namespace TenvoraZuvo.App.Accounts;

/// <summary>Which flow opened the code screen; the back action and the submit go by it.</summary>
public enum VerifySource
{
    Login = 0,
    Signup = 1,
    ForgotPassword = 2,
}
