namespace TenvoraZuvo.Platform.Identity;

/// <summary>What an Apple login asks for.</summary>
[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}
