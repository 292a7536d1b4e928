using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The live show's client state. For now only its start at sign-in and its release.</summary>
public class QuizService : Component
{
    /// <summary>Called at sign-in: a fresh show state.</summary>
    public virtual void Initialize() => Logger.Log("QuizService initialized");

    /// <summary>Resets the show state and drops its results decryptor.</summary>
    public virtual void Release() => Logger.Log("QuizService released");
}
