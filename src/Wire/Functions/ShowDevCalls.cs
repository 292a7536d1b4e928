using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Wire.Functions;

/// <summary>
/// The development routes of the shows, under <see cref="WireRoutes.Dev"/> (only with development routes on, with the
/// development key): start the scheduled show soon, set a user's quiz pass or power-up counts, fix the next draw, read
/// the right options of the show on air. The keys of the show itself are the show document's own names.
/// </summary>
public static class ShowDevCalls
{
    /// <summary>{"inSeconds"?, "liveHost"?, "liveStreamEnabled"?}; answers {"quizId", "startsAt"}.</summary>
    public const string StartShow = "/show/start";

    /// <summary>{"userId", "days"}; answers {"quizPassExpiry"}.</summary>
    public const string QuizPass = "/quizPass";

    /// <summary>{"userId", "powerUps": {power-up name: count}}; answers {"powerUps"}.</summary>
    public const string PowerUps = "/powerUps";

    /// <summary>{"regular": [3 numbers], "power": number}; answers {"quizId"} of the show that draws them, or "".</summary>
    public const string FixDraw = "/show/draw";

    /// <summary>Answers {"quizId", "regular": [option index], "power": [option index]}.</summary>
    public const string Answers = "/show/answers";

    public const string InSeconds = "inSeconds";
    public const string UserId = "userId";
    public const string Days = "days";
    public const string PowerUpCounts = UserProfileDocument.PowerUps;

    /// <summary>A draw's or an answer sheet's regular part.</summary>
    public const string Regular = QuizDocument.LotteryRegular;

    /// <summary>A draw's or an answer sheet's power part.</summary>
    public const string Power = QuizDocument.LotteryPower;
}
