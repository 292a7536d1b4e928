using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Turns callable errors into what the user sees: a failure toast, the "Oops" alert for internal errors (one at a time),
/// or the quiz-pass alert. The generic handler shows the error's message (or "Poor Internet Connection!" for an internal
/// error); the per-feature handlers know their server codes and hand everything else to it. Messages are compared as
/// whole texts, case-sensitively. Main thread only.
/// </summary>
public class ClientErrorService : Component
{
    public const string PoorConnectionText = "Poor Internet Connection!";
    public const string OopsText = "Oops! Something went wrong";
    public const string RetryText = "Retry";
    public const string QuizPassTitle = "Quiz Pass";
    public const string QuizPassMessage = "Get your quiz pass to participate in next game.";
    public const string GetPassText = "Get Pass";
    public const string CancelText = "Cancel";

    // The team refusals the server sends as messages.
    public const string INVALID_TEAM_ROLE = "1011";
    public const string INVALID_USER_TEAMS_LIMIT = "1012";
    public const string INVALID_TEAM_MEMBERS_LIMIT = "1013";

    /// <summary>
    /// An "Oops" alert was opened for an internal error and has not been confirmed since; no second one opens meanwhile.
    /// Cleared by the alert's button (or back key), <see cref="Initialize"/>, <see cref="Release"/> and the account
    /// service's logout and restart. Touching the overlay closes the alert without clearing it.
    /// </summary>
    public bool isInternalError;

    /// <summary>Where toasts and alerts go; the screen frame replaces the logging stand-in.</summary>
    public IClientErrorScreens Screens { get; set; } = new UI.Shell.FrameClientErrorScreens();

    public void Initialize() => isInternalError = false;

    public virtual void Release() => isInternalError = false;

    /// <summary>The generic handler: a failure toast with the error's message, and for an internal error the "Oops" alert unless one is pending.</summary>
    public void HandleFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        bool internalError = error.ErrorCode == BackendErrorCode.Internal;
        Screens.ShowFailureToast(internalError ? PoorConnectionText : error.Message);
        if (!internalError || isInternalError) return;
        isInternalError = true;
        // "Retry" repeats nothing: it only closes the alert and lets the next internal error open one again.
        Screens.OpenGenericAlert("", OopsText, RetryText, true, () => isInternalError = false);
    }

    /// <summary>Joining a show.</summary>
    public void HandleSubscribeFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        switch (error.ErrorCode)
        {
            case BackendErrorCode.NotFound:
                Screens.ShowFailureToast("No Active Quiz Found!");
                return;
            case BackendErrorCode.AlreadyExists:
                Screens.ShowFailureToast("Already a Participant!");
                return;
            case BackendErrorCode.FailedPrecondition:
                switch (error.Message)
                {
                    case Constants.Error.INVALID_QUIZ_PASS:
                        OpenQuizPassAlert();
                        return;
                    case Constants.Error.INVALID_QUIZ_STATE:
                        Screens.ShowFailureToast("Cannot Participate at this State!");
                        return;
                    case Constants.Error.INVALID_SUBSCRIPTION_WINDOW:
                        Screens.ShowFailureToast("Cannot Participate at this time!");
                        return;
                }
                return;
            default:
                HandleFunctionsException(error);
                return;
        }
    }

    /// <summary>Referral codes.</summary>
    public void HandleReferralFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        switch (error.ErrorCode)
        {
            case BackendErrorCode.NotFound:
                Screens.ShowFailureToast("Invalid referral!");
                return;
            case BackendErrorCode.AlreadyExists:
                Screens.ShowFailureToast("Referral already used!");
                return;
            case BackendErrorCode.FailedPrecondition:
                if (error.Message == Constants.Error.INVALID_PLAYER_STATUS) Screens.ShowFailureToast("Participate in a Quiz first!");
                return;
            default:
                HandleFunctionsException(error);
                return;
        }
    }

    /// <summary>Team calls.</summary>
    public void HandleTeamFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        if (error.ErrorCode != BackendErrorCode.FailedPrecondition)
        {
            HandleFunctionsException(error);
            return;
        }
        switch (error.Message)
        {
            case INVALID_TEAM_ROLE:
                Screens.ShowFailureToast("Invalid team role!");
                return;
            case INVALID_USER_TEAMS_LIMIT:
                Screens.ShowFailureToast("User teams limit reached!");
                return;
            case INVALID_TEAM_MEMBERS_LIMIT:
                Screens.ShowFailureToast("Team members limit reached!");
                return;
        }
    }

    /// <summary>Power-up calls (no caller: the user service does not wait for them).</summary>
    public void HandlePowerUpFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        switch (error.ErrorCode)
        {
            case BackendErrorCode.Cancelled:
                if (error.Message == Constants.Error.INVALID_SUBMISSION_PREVIOUS) Screens.ShowFailureToast("Previous round not completed!");
                else HandleFunctionsException(error);
                return;
            case BackendErrorCode.NotFound:
                Screens.ShowFailureToast("User doesn't have this powerUp!");
                return;
            case BackendErrorCode.FailedPrecondition:
                string? text = error.Message switch
                {
                    Constants.Error.INVALID_PLAYER_STATUS => "Invalid Quiz Participation!",
                    Constants.Error.INVALID_PLAYER_QUIZ => "Invalid Quiz!",
                    Constants.Error.INVALID_QUIZ_STATE => "Invalid state to use powerUp!",
                    Constants.Error.INVALID_QUESTION => "Invalid question to use powerUp!",
                    _ => null,
                };
                if (text is not null) Screens.ShowFailureToast(text);
                return;
            default:
                HandleFunctionsException(error);
                return;
        }
    }

    /// <summary>Answer calls (no caller: the quiz service maps the codes of answer submission itself).</summary>
    public void HandleAnswerFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        switch (error.ErrorCode)
        {
            case BackendErrorCode.Cancelled:
                if (error.Message == Constants.Error.INVALID_SUBMISSION_PREVIOUS) Screens.ShowFailureToast("Not a participant!");
                else HandleFunctionsException(error);
                return;
            case BackendErrorCode.FailedPrecondition:
                string? text = error.Message switch
                {
                    Constants.Error.INVALID_PLAYER_STATUS => "Not a participant!",
                    Constants.Error.INVALID_PLAYER_QUIZ => "Invalid Quiz!",
                    Constants.Error.INVALID_QUIZ_STATE => "Invalid selection!",
                    Constants.Error.INVALID_QUESTION => "Invalid question!",
                    _ => null,
                };
                if (text is not null) Screens.ShowFailureToast(text);
                return;
            default:
                HandleFunctionsException(error);
                return;
        }
    }

    /// <summary>Does nothing; no caller.</summary>
    public void NetworkConnectivityChangedEvent(bool _isConnected)
    {
    }

    /// <summary>Does nothing; no caller.</summary>
    public void HandleCloudApiIsCanceled(Task task)
    {
    }

    // "Get Pass" opens the maker's web site in the browser; "Cancel" only closes.
    private void OpenQuizPassAlert() =>
        Screens.OpenTwoButtonAlert(QuizPassTitle, QuizPassMessage, GetPassText, () => Application.OpenUrl(Constants.App.EXTERNAL_BASE_URL), CancelText, null);
}
