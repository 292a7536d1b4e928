using System.Text;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

public sealed class TypedWireFormTests
{
    [Theory]
    [InlineData("7", typeof(long))]
    [InlineData("-7", typeof(long))]
    [InlineData("7.0", typeof(double))]
    [InlineData("7.5", typeof(double))]
    [InlineData("7e2", typeof(double))]
    [InlineData("18446744073709551616", typeof(double))]
    [InlineData("\"7\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("[1]", typeof(List<object?>))]
    [InlineData("{\"a\":1}", typeof(Dictionary<string, object?>))]
    [InlineData("{\"__ts\":{\"seconds\":1,\"nanos\":2}}", typeof(Timestamp))]
    [InlineData("{\"__ts\":{\"seconds\":1,\"nanos\":2},\"x\":1}", typeof(Dictionary<string, object?>))]
    [InlineData("{\"__ts\":{\"seconds\":1,\"nanos\":1000000000}}", typeof(Dictionary<string, object?>))]
    [InlineData("{\"__ts\":{\"seconds\":1.5,\"nanos\":0}}", typeof(Dictionary<string, object?>))]
    public void NumbersAndTagsDecodeToTheirForms(string json, Type expected)
    {
        Assert.IsType(expected, TypedJson.Parse(json));
    }

    [Fact]
    public void WholeDoublesStayDoublesAndIntegersStayIntegers()
    {
        string json = TypedJson.Serialize(new object?[] { 2.0, 2, -0.0, 1e21, new Timestamp(-5, 9) });
        var back = Assert.IsType<List<object?>>(TypedJson.Parse(json));
        Assert.IsType<double>(back[0]);
        Assert.IsType<long>(back[1]);
        Assert.IsType<double>(back[2]);
        Assert.Equal(1e21, back[3]);
        Assert.Equal(new Timestamp(-5, 9), back[4]);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void NonFiniteNumbersHaveNoWireForm(double value)
    {
        Assert.Throws<ArgumentException>(() => TypedJson.Serialize(value));
    }

    [Theory]
    [InlineData(200, "{\"result\":true}", true, null)]
    [InlineData(200, "{\"result\":null}", true, null)]
    [InlineData(200, "{}", false, BackendErrorCode.Internal)]
    [InlineData(200, "[1]", false, BackendErrorCode.Internal)]
    [InlineData(200, "not json", false, BackendErrorCode.Internal)]
    [InlineData(200, "{\"error\":{\"code\":9,\"message\":\"1003\"}}", false, BackendErrorCode.FailedPrecondition)]
    [InlineData(400, "{\"error\":{\"message\":\"no code\"}}", false, BackendErrorCode.Internal)]
    [InlineData(400, "{\"error\":{\"code\":0,\"message\":\"zero\"}}", false, BackendErrorCode.Internal)]
    [InlineData(500, "{\"result\":true}", false, BackendErrorCode.Internal)]
    [InlineData(502, "<html>bad gateway</html>", false, BackendErrorCode.Internal)]
    public void ARepliesOfTheWrongShapeReadAsFailures(int status, string body, bool success, BackendErrorCode? code)
    {
        var reply = CallableEnvelope.ReadReply(status, Encoding.UTF8.GetBytes(body));
        Assert.Equal(success, reply.IsSuccess);
        Assert.Equal(code, reply.Error?.Code);
    }

    [Theory]
    [InlineData("rewards/r1", true, false)]
    [InlineData("rewards", false, true)]
    [InlineData("a/b/c/d", true, false)]
    [InlineData("a/../b", false, false)]
    [InlineData("a/b/", false, false)]
    [InlineData("a//b", false, false)]
    [InlineData("a/__x", false, false)]
    [InlineData("a/b c", false, false)]
    [InlineData("", false, false)]
    public void DocumentPathsAreStrict(string path, bool isDocument, bool isCollection)
    {
        Assert.Equal(isDocument, DocumentPath.IsDocument(path));
        Assert.Equal(isCollection, DocumentPath.IsCollection(path));
    }
}
