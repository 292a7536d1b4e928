using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// Where the program keeps what it can make again: <c>--cache-dir</c> when given, otherwise a folder named for the
/// program in the user's cache folder, which on Linux is <c>$XDG_CACHE_HOME</c> when that is an absolute path and
/// <c>~/.cache</c> otherwise.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CacheFolderTests
{
    public static TheoryData<string, string?, string> Cases => new()
    {
        { "the option", "/srv/xdg", "--cache-dir" },
        { "an absolute XDG_CACHE_HOME", "/srv/xdg", "/srv/xdg/Game" },
        { "a relative XDG_CACHE_HOME", "relative/xdg", "~/.cache/Game" },
        { "an empty XDG_CACHE_HOME", "", "~/.cache/Game" },
        { "no XDG_CACHE_HOME", null, "~/.cache/Game" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCacheFolderFollowsTheOptionThenTheUsersCacheFolder(string what, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var option = Path.Combine(Path.GetTempPath(), "tz-cache-option");
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
        try
        {
            var args = expected == "--cache-dir" ? new[] { "--cache-dir", option } : [];
            var folder = HostOptions.Parse(args, "Game").ResolveCacheDirectory();
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.True((expected == "--cache-dir" ? option : expected.Replace("~", home, StringComparison.Ordinal)) == folder, what + ": " + folder);
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved); }
    }
}
