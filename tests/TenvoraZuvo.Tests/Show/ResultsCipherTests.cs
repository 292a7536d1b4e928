using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

public sealed class ResultsCipherTests
{
    public static TheoryData<int, int> IdsAndIndexes()
    {
        var data = new TheoryData<int, int>();
        foreach (int length in new[] { 14, 20, 40 })
            foreach (int idx in new[] { 0, 3, 9, 10 })
                data.Add(length, idx);
        return data;
    }

    [Theory]
    [MemberData(nameof(IdsAndIndexes))]
    public void EveryPlaintextRoundTripsForItsIdAndIndex(int idLength, int idx)
    {
        string quizId = string.Concat(Enumerable.Range(0, idLength).Select(i => (char)('a' + i % 26)));
        string plain = ResultsCipher.QuestionPlaintext(2, 0, 2);

        string text = ResultsCipher.Encrypt(plain, quizId, idx);

        Assert.Equal(plain, ResultsCipher.Decrypt(text, quizId, idx));
        Assert.NotEqual(plain, ResultsCipher.Decrypt(ResultsCipher.Encrypt(ResultsCipher.PowerPlaintext([2, 0, 3, 1, 1, 2, 0]), quizId, idx), quizId, idx));
    }

    [Fact]
    public void AFixedIdIndexAndPlaintextGiveAFixedText()
    {
        // Pinned (and checked with openssl), so the back end and the app cannot drift together.
        const string quizId = "show-20261218-153000-k3x9";
        Assert.Equal("{\"answerIdx\":2,\"takeTwo\":[0,2]}", ResultsCipher.QuestionPlaintext(2, 0, 2));
        Assert.Equal("wcYKrRPQ5XI4usJOApdBakfO4eRTFgvKJe/vE0TfzFU=", ResultsCipher.Encrypt(ResultsCipher.QuestionPlaintext(2, 0, 2), quizId, 3));
        Assert.Equal("[2,0,3,1,1,2,0]", ResultsCipher.PowerPlaintext([2, 0, 3, 1, 1, 2, 0]));
    }

    [Theory]
    [InlineData("abcdefghijklm", 10)]
    [InlineData("show-20261218-153000-kéx9", 0)]
    public void AnIdThatCannotHoldTheKeyIsRefusedOnBothSides(string quizId, int idx)
    {
        Assert.Throws<ArgumentException>(() => ResultsCipher.Encrypt("[]", quizId, idx));
        Assert.Throws<ArgumentException>(() => ResultsCipher.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", quizId, idx));
    }
}
