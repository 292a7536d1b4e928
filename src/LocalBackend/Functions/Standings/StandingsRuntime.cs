using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>The standings' part of a running back end.</summary>
public static class StandingsRuntime
{
    extension(BackendRuntime runtime)
    {
        /// <summary>Both leaderboards, kept between score changes.</summary>
        public StandingsBoards Standings => runtime.Part<StandingsBoards>();
    }
}
