using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>The show's part of a running back end.</summary>
public static class ShowRuntime
{
    extension(BackendRuntime runtime)
    {
        /// <summary>The show on air, as its runner publishes it for the functions.</summary>
        public ShowBoard Shows => runtime.Part<ShowBoard>();

        /// <summary>Where the answers of the show on air are taken and stored.</summary>
        public AnswerIntake Answers => runtime.Part<AnswerIntake>();
    }
}
