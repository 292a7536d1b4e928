using TenvoraZuvo.LocalBackend.Auth;

namespace TenvoraZuvo.LocalBackend.FileStorage;

/// <summary>
/// The object paths the store accepts, and nothing else: "users/{uid}/avatar.jpg", "rewards/{rewardId}/cnicImgFront.jpg"
/// and "rewards/{rewardId}/cnicImgBack.jpg", the ids of the strict id pattern. A path that is not one of these never
/// reaches the file system.
/// </summary>
internal sealed record StorageObjectPath(string Collection, string Id, string FileName)
{
    public const string Users = "users";
    public const string Rewards = "rewards";
    public const string AvatarFile = "avatar.jpg";
    public const string CardFrontFile = "cnicImgFront.jpg";
    public const string CardBackFile = "cnicImgBack.jpg";

    public string Path => Collection + "/" + Id + "/" + FileName;

    public bool IsAvatar => Collection == Users;

    public static StorageObjectPath? TryParse(string? path)
    {
        if (path is null) return null;
        var parts = path.Split('/');
        if (parts.Length != 3 || !UserIds.IsValid(parts[1])) return null;
        return (parts[0], parts[2]) switch
        {
            (Users, AvatarFile) => new StorageObjectPath(Users, parts[1], AvatarFile),
            (Rewards, CardFrontFile) => new StorageObjectPath(Rewards, parts[1], CardFrontFile),
            (Rewards, CardBackFile) => new StorageObjectPath(Rewards, parts[1], CardBackFile),
            _ => null,
        };
    }
}
