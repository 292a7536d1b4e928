/*
 * Calls the matching Done method from inside each asynchronous operation, so an operation has
 * already ended when its call returns; initialisation passes true, while sign-in, sign-up and
 * sign-out pass false.
 */
using TenvoraZuvo.App.Accounts;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>A provider that completes every operation at once, for registry cases.</summary>
public sealed class StandInAuth(string name) : Auth(name)
{
    public override void AsyncInit() => AsyncInitDone(true);

    public override void Shutdown()
    {
    }

    public override void SignInAsync(bool silent) => SignInAsyncDone(false, "stand-in");

    public override void SignUpAsync(bool silent) => SignUpAsyncDone(false, "stand-in");

    public override void SignOutBinding()
    {
    }

    public override void SignOutUnbinding()
    {
    }

    public override void SignOutAsync() => SignOutAsyncDone(false);

    public override string GetDisplayName() => "Stand-in";
}
