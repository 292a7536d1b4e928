using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Identity;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// Names that only look alike are one name on the real back end: a nick, a team name, an account e-mail and an
/// identity e-mail claimed in one form are taken in every look-alike form, while the stored name keeps the typed form.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class LookAlikeNameTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly string _tag = new(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(6).ToArray());

    public LookAlikeNameTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
    }

    public void Dispose() => _host.Dispose();

    // The first form is claimed; the second, another player's try, only looks like it.
    public static TheoryData<string, string, string> Pairs => new()
    {
        { "a Cyrillic s", "Hawk\u0455", "Hawks" },
        { "a zero-width space", "Hawks", "Haw\u200Bks" },
        { "fullwidth letters", "\uFF28\uFF41\uFF57\uFF4B\uFF53", "hawks" },
        { "a precomposed accent", "Hawk\u015B", "Hawks" },
        { "a combining accent", "Hawks", "Hawks\u0301" },
        { "letter case", "HAWKS", "hawks" },
        { "a Greek capital eta", "Hawks", "\u0397awks" },
        { "a Cyrillic capital ka", "Hawkeye", "Haw\u041Aeye" },
        { "a Cherokee mi", "Hawks", "\u13BBawks" },
        { "a Hangul filler", "Hawks", "Haw\u3164ks" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ALookAlikeNickIsTaken(string what, string claimed, string lookAlike)
    {
        string owner = "la-owner-" + _tag + Guid.NewGuid().ToString("N")[..4];
        _host.CallAs(owner, "userUpdate", new Dictionary<string, object?> { ["nick"] = claimed + _tag });

        var refusal = _host.RefusalOf("la-other-" + _tag, "userUpdate", new Dictionary<string, object?> { ["nick"] = lookAlike + _tag });

        // Invisible characters are no part of a nick at all: refused before any claim. A mark on a letter is.
        var expected = HoldsFormatCharacter(lookAlike) ? BackendErrorCode.InvalidArgument : BackendErrorCode.AlreadyExists;
        Assert.True(expected == refusal.ErrorCode, what + ": " + refusal.ErrorCode);
        var profile = _host.Documents.Get("userProfiles/" + owner).Data!;
        Assert.Equal(claimed + _tag, profile["nick"]);
        Assert.Equal(claimed + _tag, profile["displayNick"]);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ALookAlikeTeamNameIsTaken(string what, string claimed, string lookAlike)
    {
        string owner = "la-team-" + _tag + Guid.NewGuid().ToString("N")[..4];
        var team = (IDictionary)_host.CallAs(owner, "teamCreate", "Team " + claimed + _tag)!;

        var refusal = _host.RefusalOf("la-rival-" + _tag, "teamCreate", "Team " + lookAlike + _tag);

        // Invisible formatting characters are refused in a team name being given, before any claim.
        var expected = HoldsFormatCharacter(lookAlike) ? BackendErrorCode.InvalidArgument : BackendErrorCode.AlreadyExists;
        Assert.True(refusal.ErrorCode == expected, what + ": " + refusal.ErrorCode);
        Assert.Equal("Team " + claimed + _tag, team["displayName"]);
        Assert.Equal("Team " + claimed + _tag, _host.Documents.Get("teams/" + (string)team["teamId"]!).Data!["displayName"]);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task ALookAlikeAccountEmailIsTaken(string what, string claimed, string lookAlike)
    {
        string suffix = _tag + Guid.NewGuid().ToString("N")[..4] + "@mail.com";
        using var first = await RegisterAsync(claimed + suffix);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using var reply = JsonDocument.Parse(await first.Content.ReadAsStringAsync());
        Assert.Equal(claimed + suffix, reply.RootElement.GetProperty("data").GetProperty("email").GetString());

        using var second = await RegisterAsync(lookAlike + suffix);

        Assert.True(second.StatusCode == HttpStatusCode.BadRequest, what + ": " + second.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ALookAlikeIdentityEmailIsTaken(string what, string claimed, string lookAlike)
    {
        var identities = new IdentityStore(_fixture.Server.Runtime);
        string suffix = _tag + Guid.NewGuid().ToString("N")[..4] + "@example.test";
        var added = identities.Add(IdentityPaths.Google, "Player", claimed + suffix, out _);

        Assert.NotNull(added);
        Assert.True(identities.Add(IdentityPaths.Google, "Other", lookAlike + suffix, out bool full) is null, what);
        Assert.False(full, what);
        Assert.Equal(claimed + suffix, identities.Find(IdentityPaths.Google, added.Subject)!.Email);
    }

    [Theory]
    [InlineData("teamCreate", "\u200B")]
    [InlineData("teamCreate", " \u2060 \u200B ")]
    [InlineData("userUpdate", "\u3164")]
    [InlineData("teamCreate", "\u2800")]
    [InlineData("teamCreate", "\u2800 \uFFA0\u115F")]
    public void ANameOfInvisibleCharactersIsBlank(string function, string name)
    {
        object data = function == "userUpdate" ? new Dictionary<string, object?> { ["nick"] = name } : name;
        Assert.Equal(BackendErrorCode.InvalidArgument, _host.RefusalOf("la-blank-" + _tag, function, data).ErrorCode);
    }

    private static bool HoldsFormatCharacter(string text) =>
        text.Any(c => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format);

    private async Task<HttpResponseMessage> RegisterAsync(string email)
    {
        using var http = new HttpClient { BaseAddress = _fixture.Server.BaseUrl };
        string body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["email"] = email, ["first_name"] = "A", ["last_name"] = "B", ["password"] = "secret1",
            ["phone"] = "+92300" + Random.Shared.Next(1_000_000, 9_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["platform"] = "zuvo",
        });
        return await http.PostAsync(WebSitePaths.Register.TrimStart('/'), new StringContent(body, Encoding.UTF8, "application/json"));
    }
}
