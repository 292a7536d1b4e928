/*
 * Builds a team's invitation text and passes it to the common share helper, main thread only.
 */
using System.Globalization;

namespace TenvoraZuvo.App.Core;

public static partial class Common
{
    public static partial class Utils
    {
        /// <summary>
        /// Store links begin with their own newline; braces in the team name stay literal.
        /// </summary>
        public static string GetShareTeamText(string teamName) =>
            string.Format(CultureInfo.InvariantCulture,
                "You’ve been invited to win 10,000,000! Join team {0} and play to win with the smartest players! Download TenvoraZuvo now!",
                teamName) + GetStoreLinks();

        public static void ShareTeam(string teamName) => ShareInternal(GetShareTeamText(teamName), null, false, null);
    }
}
