using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>
/// Stands in for the kits' own account screens: lists the back end's test identities of a provider and answers
/// with the one picked, a new one ("Use another account"), a cancel or a failure. With <see cref="Script"/> filled
/// the scripted steps answer instead of the window, one per use. Picks and new identities are resolved against the
/// back end; its refusals become failures with its message.
/// </summary>
public sealed class AccountChooser
{
    public const string GoogleHeading = "Sign in with Google";
    public const string FacebookHeading = "Continue with Facebook";

    /// <summary>Scripted answers, taken one per use. Empty: the window answers.</summary>
    public Queue<ChooserScriptStep> Script { get; } = new();

    /// <summary>The window that asks the player when no scripted step is queued; null: the chooser fails with a message.</summary>
    public IAccountChooserWindow? Window { get; set; }

    /// <summary>True from the moment the chooser shows until it answers.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>How often the chooser has been shown.</summary>
    public int TimesShown { get; private set; }

    public static string HeadingOf(string provider) => provider == IdentityPaths.Facebook ? FacebookHeading : GoogleHeading;

    /// <summary>Shows the chooser for <paramref name="provider"/>; <paramref name="onShown"/> and <paramref name="onClosed"/> bracket it.</summary>
    public async Task<ChooserAnswer> ChooseAsync(IdentityDirectory directory, string provider, Action? onShown = null, Action? onClosed = null)
    {
        IReadOnlyList<IdentityAccountRecord> accounts = await directory.ListAsync(provider).ConfigureAwait(false);
        IsShowing = true;
        TimesShown++;
        onShown?.Invoke();
        try
        {
            var step = Script.Count > 0 ? Script.Dequeue() : null;
            if (step is null)
            {
                if (Window is null) return ChooserAnswer.Failed("No account chooser is available.");
                return await Window.AskAsync(HeadingOf(provider), accounts, (name, email) => directory.AddAsync(provider, name, email)).ConfigureAwait(false);
            }
            if (step.NeverAnswer) await new TaskCompletionSource<ChooserAnswer>().Task.ConfigureAwait(false);
            if (step.Cancel) return ChooserAnswer.Cancel;
            if (step.FailMessage is { } message) return ChooserAnswer.Failed(message);
            if (step.NewIdentity is { } made) return ChooserAnswer.Picked((await directory.AddAsync(provider, made.Name, made.Email).ConfigureAwait(false)).Subject);
            int index = step.PickIndex ?? 0;
            return index >= 0 && index < accounts.Count ? ChooserAnswer.Picked(accounts[index].Subject) : ChooserAnswer.Failed("No such account.");
        }
        catch (IdentityRefusedException refused)
        {
            return ChooserAnswer.Failed(refused.Message);
        }
        finally
        {
            IsShowing = false;
            onClosed?.Invoke();
        }
    }
}
