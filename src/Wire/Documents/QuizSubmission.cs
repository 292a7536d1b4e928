namespace TenvoraZuvo.Wire.Documents;

/// <summary>One submission of a player's record: {"answerIdx", "questionId", "submittedAt"}.</summary>
public sealed record QuizSubmission(long AnswerIdx, long? QuestionId, Timestamp? SubmittedAt);
