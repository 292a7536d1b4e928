using System.Diagnostics.CodeAnalysis;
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
    public const string InvalidTeamRole = "1011";
    public const string InvalidUserTeamsLimit = "1012";
    public const string InvalidTeamMembersLimit = "1013";

    /// <summary>
    /// An "Oops" alert was opened for an internal error and has not been confirmed since; no second one opens meanwhile.
    /// Cleared by the alert's button (or back key), <see cref="Initialize"/>, <see cref="Release"/> and the account
    /// service's logout and restart. Touching the overlay closes the alert without clearing it.
    /// </summary>
    public bool isInternalError;

    /// <summary>Where toasts and alerts go: the screen frame's, handed over by the start-up composition; nothing is shown without them.</summary>
    public IClientErrorScreens? Screens { get; set; }

    public void Initialize() => isInternalError = false;

    public virtual void Release() => isInternalError = false;

    /// <summary>The generic handler: a failure toast with the error's message, and for an internal error the "Oops" alert unless one is pending.</summary>
    public void HandleFunctionsException(FunctionsException? error)
    {
        if (error is null) return;
        bool internalError = error.ErrorCode == BackendErrorCode.Internal;
        var screens = Screens;
        if (screens is null)
        {
            Logger.LogWarning("ClientErrorService has no screens; the error is not shown: " + error.Message);
            return;
        }
        screens.ShowFailureToast(internalError ? PoorConnectionText : error.Message);
        if (!internalError || isInternalError) return;
        isInternalError = true;
        // "Retry" repeats nothing: it only closes the alert and lets the next internal error open one again.
        screens.OpenGenericAlert("", OopsText, RetryText, true, () => isInternalError = false);
    }

    /// <summary>Joining a show.</summary>
    public void HandleSubscribeFunctionsException(FunctionsException? error)
    {
        if (error is { ErrorCode: BackendErrorCode.FailedPrecondition, Message: Constants.Error.INVALID_QUIZ_PASS }) OpenQuizPassAlert();
        else Handle(error, _subscribeTexts);
    }

    /// <summary>Referral codes.</summary>
    public void HandleReferralFunctionsException(FunctionsException? error) => Handle(error, _referralTexts);

    /// <summary>Team calls.</summary>
    public void HandleTeamFunctionsException(FunctionsException? error) => Handle(error, _teamTexts);

    /// <summary>Power-up calls (no caller: the user service does not wait for them).</summary>
    public void HandlePowerUpFunctionsException(FunctionsException? error) => Handle(error, _powerUpTexts);

    /// <summary>Answer calls (no caller: the quiz service maps the codes of answer submission itself).</summary>
    public void HandleAnswerFunctionsException(FunctionsException? error) => Handle(error, _answerTexts);

    // Each feature's table maps (code, message) to the toast text; a null message matches any message of that code.
    // A refused precondition with a message the table does not know shows nothing; every other error the table does
    // not know goes to the generic handler.
    private static readonly ErrorTexts _subscribeTexts = new()
    {
        [(BackendErrorCode.NotFound, null)] = "No Active Quiz Found!",
        [(BackendErrorCode.AlreadyExists, null)] = "Already a Participant!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_QUIZ_STATE)] = "Cannot Participate at this State!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_SUBSCRIPTION_WINDOW)] = "Cannot Participate at this time!",
    };

    private static readonly ErrorTexts _referralTexts = new()
    {
        [(BackendErrorCode.NotFound, null)] = "Invalid referral!",
        [(BackendErrorCode.AlreadyExists, null)] = "Referral already used!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_PLAYER_STATUS)] = "Participate in a Quiz first!",
    };

    private static readonly ErrorTexts _teamTexts = new()
    {
        [(BackendErrorCode.FailedPrecondition, InvalidTeamRole)] = "Invalid team role!",
        [(BackendErrorCode.FailedPrecondition, InvalidUserTeamsLimit)] = "User teams limit reached!",
        [(BackendErrorCode.FailedPrecondition, InvalidTeamMembersLimit)] = "Team members limit reached!",
    };

    private static readonly ErrorTexts _powerUpTexts = new()
    {
        [(BackendErrorCode.Cancelled, Constants.Error.INVALID_SUBMISSION_PREVIOUS)] = "Previous round not completed!",
        [(BackendErrorCode.NotFound, null)] = "User doesn't have this powerUp!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_PLAYER_STATUS)] = "Invalid Quiz Participation!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_PLAYER_QUIZ)] = "Invalid Quiz!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_QUIZ_STATE)] = "Invalid state to use powerUp!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_QUESTION)] = "Invalid question to use powerUp!",
    };

    private static readonly ErrorTexts _answerTexts = new()
    {
        [(BackendErrorCode.Cancelled, Constants.Error.INVALID_SUBMISSION_PREVIOUS)] = "Not a participant!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_PLAYER_STATUS)] = "Not a participant!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_PLAYER_QUIZ)] = "Invalid Quiz!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_QUIZ_STATE)] = "Invalid selection!",
        [(BackendErrorCode.FailedPrecondition, Constants.Error.INVALID_QUESTION)] = "Invalid question!",
    };

    private sealed class ErrorTexts : Dictionary<(BackendErrorCode Code, string? Message), string>;

    private void Handle(FunctionsException? error, ErrorTexts texts)
    {
        if (error is null) return;
        if (texts.TryGetValue((error.ErrorCode, error.Message), out var text) || texts.TryGetValue((error.ErrorCode, null), out text))
            Screens?.ShowFailureToast(text);
        else if (error.ErrorCode != BackendErrorCode.FailedPrecondition)
            HandleFunctionsException(error);
    }

    /// <summary>Does nothing; no caller.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The handler's parameter keeps the name the system gives it.")]
    public void NetworkConnectivityChangedEvent(bool _isConnected)
    {
    }

    /// <summary>Does nothing; no caller.</summary>
    public void HandleCloudApiIsCanceled(Task task)
    {
    }

    // "Get Pass" opens the maker's web site in the browser; "Cancel" only closes.
    private void OpenQuizPassAlert() =>
        Screens?.OpenTwoButtonAlert(QuizPassTitle, QuizPassMessage, GetPassText, () => Application.OpenUrl(Constants.App.EXTERNAL_BASE_URL), CancelText, null);
}
