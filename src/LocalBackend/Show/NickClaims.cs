using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The nick claims every profile writer goes through: a player's rename (the users' functions) and the show's
/// simulated players, so they sit with the other helpers the show and the functions share.
/// </summary>
public static class NickClaims
{
    /// <summary>
    /// Claimed nicks, "nicks/{SHA-256 of the nick's <see cref="NameKey"/>}" → {"userId"}, so that a nick belongs to one
    /// user and so do all its look-alikes.
    /// </summary>
    public const string Collection = "nicks";

    /// <summary>
    /// Claims <paramref name="nick"/> for <paramref name="userId"/> inside the caller's transaction, freeing
    /// <paramref name="oldNick"/> (the user's previous nick, if any). A nick belongs to one user with all that look
    /// like it (<see cref="NameKey"/>): another user's look-alike is refused as taken. Any profile writer (a player's
    /// update, a simulated player) claims through here.
    /// </summary>
    public static void Claim(DocumentTransaction transaction, string userId, string? oldNick, string nick)
    {
        string path = PathOf(nick);
        if (transaction.Get(path)?.GetValueOrDefault("userId") is string owner && owner != userId)
            throw new CallableException(BackendErrorCode.AlreadyExists, "Username already taken.");
        if (!string.IsNullOrEmpty(oldNick) && PathOf(oldNick) != path
            && transaction.Get(PathOf(oldNick))?.GetValueOrDefault("userId") as string == userId)
            transaction.Delete(PathOf(oldNick));
        transaction.Set(path, new Dictionary<string, object?> { ["userId"] = userId });
    }

    /// <summary>
    /// Claims <paramref name="nick"/> for <paramref name="userId"/> as a rename does, inside the caller's transaction;
    /// false (and nothing written) when another user holds it.
    /// </summary>
    internal static bool TryClaim(DocumentTransaction transaction, string userId, string nick)
    {
        try
        {
            Claim(transaction, userId, null, nick);
            return true;
        }
        catch (CallableException e) when (e.Code == BackendErrorCode.AlreadyExists)
        {
            return false;
        }
    }

    /// <summary>The claim document of <paramref name="nick"/> and of every look-alike of it.</summary>
    public static string PathOf(string nick) =>
        DocumentPath.Join(Collection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(NameKey.Of(nick)))));
}
