using System.Text.Json;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Stream;

/// <summary>
/// <c>POST /stream/{channel}/join</c>: the local stand-in of the streaming service's channel join. The body's stream
/// token (issued by <c>quizStreamToken</c> for the caller and the channel) is the credential; the route answers the
/// host's stream user id and the media file the host's stream plays. A refused token is answered without saying why,
/// and no token ever reaches a log.
/// </summary>
public static class StreamRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(StreamWire.Prefix);
        group.MapPost("/{channel}/join", JoinAsync);
    }

    private static async Task<IResult> JoinAsync(HttpContext context, string channel, BackendRuntime runtime)
    {
        var bytes = await RequestBodies.ReadAsync(context.Request, BodyCaps.StreamJoin, context.RequestAborted);
        if (!TryReadBody(bytes, out var token)) return WireResults.Error(BackendErrorCode.InvalidArgument, "The body must be {\"token\": text, \"uid\": number}.");
        var now = runtime.Clock.GetUtcNow();
        if (StreamTokens.Verify(runtime.Documents, token, channel, now) is null)
            return WireResults.Error(BackendErrorCode.PermissionDenied, StreamWire.NotAllowed);
        var show = ActiveShow.Read(runtime.Documents);
        bool streams = show.QuizId == channel
            && show.State is >= QuizState.INTRO and <= QuizState.OUTRO
            && show.Record.LiveHost is true
            && show.Record.LiveStreamEnabled is true;
        if (!streams) return WireResults.Error(BackendErrorCode.FailedPrecondition, StreamWire.NoLiveStream);
        string name = runtime.Settings.Show.HostLiveVideo;
        EnsureTestCard(runtime, name);
        var video = MediaLibrary.UrlFor(runtime.BaseUrl, name).ToString();
        return WireResults.Json(JsonSerializer.SerializeToUtf8Bytes(new StreamJoinReply(StreamWire.HostUid, video)));
    }

    // The show runner makes the cards when a show starts; a stream joined before that (or a data folder without the
    // runner) still finds its card. A real video of the same name is left alone.
    private static void EnsureTestCard(BackendRuntime runtime, string name)
    {
        if (!name.EndsWith(".testcard", StringComparison.Ordinal)) return;
        var library = MediaLibrary.Open(runtime.DataDirectory);
        if (library.TryResolve(name, out _)) return;
        try
        {
            Storage.PrivateFiles.WriteAllText(Path.Combine(library.Folder, name), HostCardDescription);
        }
        catch (IOException)
        {
            // Another request wrote it at the same moment.
        }
    }

    internal const string HostCardDescription = "{\"width\": 320, \"height\": 180, \"fps\": 30, \"seconds\": 3600}\n";

    private static bool TryReadBody(byte[] bytes, out string token)
    {
        token = "";
        using var document = RequestJson.Parse(bytes);
        if (document is null) return false;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return false;
        if (!root.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String) return false;
        if (!root.TryGetProperty("uid", out var uid) || uid.ValueKind != JsonValueKind.Number || !uid.TryGetUInt32(out _)) return false;
        token = t.GetString() ?? "";
        return true;
    }
}
