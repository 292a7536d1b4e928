using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Media;

/// <summary>
/// <c>GET /media/{name}</c>: the show's media files (the how-to-play video, the videos a show state names), with
/// range requests so the video decoder can seek. The route needs no id token: video players fetch it like any
/// public video, without the session, and it serves nothing but the files of the media folder.
/// </summary>
public static class MediaRoutes
{
    public const string Prefix = "/media";

    public static void Map(IEndpointRouteBuilder routes, string dataDirectory)
    {
        var library = MediaLibrary.Open(dataDirectory);
        routes.MapGet(Prefix + "/{name}", (string name) => Serve(library, name)).WithNoSniff();
    }

    private static IResult Serve(MediaLibrary library, string name)
    {
        if (!MediaLibrary.IsValidName(name)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a valid media name.");
        if (!library.TryResolve(name, out var path)) return WireResults.Error(BackendErrorCode.NotFound, "No such media.");
        return Results.File(path, MediaLibrary.ContentTypeOf(name), enableRangeProcessing: true);
    }
}
