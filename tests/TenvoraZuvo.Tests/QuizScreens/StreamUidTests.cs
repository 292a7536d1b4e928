using TenvoraZuvo.App.Quiz;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The stream user id of a user id: numbers as they are, every other id a stable non-zero hash.</summary>
public sealed class StreamUidTests
{
    [Theory]
    [InlineData("12345", 12345u)]
    [InlineData("4294967295", 4294967295u)]
    // FNV-1a of the UTF-8 bytes: "" is the offset basis, "a" its known hash.
    [InlineData("", 2166136261u)]
    [InlineData("a", 0xE40C292Cu)]
    public void TheUidIsTheNumberOrTheHash(string userId, uint uid) => Assert.Equal(uid, StreamingService.StreamUid(userId));

    [Theory]
    [InlineData("4294967296")]
    [InlineData("-1")]
    [InlineData("u8Kd2LmQ")]
    [InlineData(" 12")]
    public void AnIdThatIsNotAnUnsigned32BitNumberHashesStablyAndNeverToZero(string userId)
    {
        var uid = StreamingService.StreamUid(userId);
        Assert.NotEqual(0u, uid);
        Assert.Equal(uid, StreamingService.StreamUid(userId));
        Assert.NotEqual(StreamingService.StreamUid(userId + "x"), uid);
    }
}
