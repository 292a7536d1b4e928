using Microsoft.AspNetCore.Http.Features;
using SkiaSharp;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.FileStorage;

/// <summary>
/// File storage for pictures. <c>PUT /storage/o/{path}</c> stores a JPEG (bearer; the avatar only by its user, a
/// reward's card pictures only by the reward's owner while the reward is unclaimed); <c>GET /storage/url/{path}</c>
/// answers the current download URL (bearer, same owners); <c>GET /storage/o/{path}?token=t</c> serves the bytes as
/// image/jpeg: avatars to anyone holding the URL (other players see them), card pictures only to their owner.
/// </summary>
public static partial class StorageRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPut(WireRoutes.StorageObjects + "/{**objectPath}", Upload).WithNoSniff().RequireIdToken();
        routes.MapGet(WireRoutes.StorageObjects + "/{**objectPath}", Download).WithNoSniff();
        routes.MapGet(WireRoutes.StorageUrls + "/{**objectPath}", DownloadUrl).WithNoSniff().RequireIdToken();
    }

    private static async Task<IResult> Upload(HttpContext context, BackendRuntime runtime, FileStore store, string objectPath)
    {
        var path = StorageObjectPath.TryParse(objectPath);
        if (path is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a storage object path.");
        string caller = context.CallerId();
        if (!MayWrite(runtime, caller, path)) return WireResults.Error(BackendErrorCode.PermissionDenied, "Missing or insufficient permissions.");
        // Pictures are larger than the back end's general request cap.
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = RequestBodies.ServerLimitFor(BodyCaps.Upload);
        byte[] bytes;
        try
        {
            bytes = await RequestBodies.ReadAsync(context.Request, BodyCaps.Upload, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return WireResults.TooLarge("The picture is larger than " + (BodyCaps.Upload >> 20) + " MB.");
        }
        if (!IsJpeg(bytes)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Only JPEG pictures are stored.");
        string token;
        try
        {
            token = store.Write(path, bytes);
        }
        catch (StoragePathRefusedException e)
        {
            LogRefusedUpload(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(StorageRoutes)), e.Message);
            return WireResults.Error(BackendErrorCode.PermissionDenied, "The object's place is outside the storage folder.");
        }
        return Results.Json(new StorageUrlReply(FileStore.UrlOf(runtime.BaseUrl, path, token)), AuthWire.JsonOptions);
    }

    private static IResult DownloadUrl(HttpContext context, BackendRuntime runtime, FileStore store, string objectPath)
    {
        var path = StorageObjectPath.TryParse(objectPath);
        if (path is null) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a storage object path.");
        if (!MayRead(runtime, context.CallerId(), path)) return WireResults.Error(BackendErrorCode.PermissionDenied, "Missing or insufficient permissions.");
        var token = store.TokenOf(path);
        return token is null
            ? WireResults.Error(BackendErrorCode.NotFound, "No object at this path.")
            : Results.Json(new StorageUrlReply(FileStore.UrlOf(runtime.BaseUrl, path, token)), AuthWire.JsonOptions);
    }

    private static IResult Download(HttpContext context, BackendRuntime runtime, FileStore store, string objectPath)
    {
        // Every refusal looks alike, so the answer does not tell whether an object exists.
        var notFound = WireResults.Error(BackendErrorCode.NotFound, "No object at this address.");
        var path = StorageObjectPath.TryParse(objectPath);
        if (path is null) return notFound;
        if (!path.IsAvatar)
        {
            string? caller = CallerIdentity.FromRequest(context.Request, runtime.Tokens, out _);
            if (caller is null || !MayRead(runtime, caller, path)) return notFound;
        }
        var stream = store.OpenWithToken(path, context.Request.Query["token"].ToString());
        return stream is null ? notFound : Results.Stream(stream, "image/jpeg");
    }

    private static bool MayWrite(BackendRuntime runtime, string caller, StorageObjectPath path)
    {
        if (path.IsAvatar) return path.Id == caller;
        // Card pictures are taken only while they can still be claimed with: redeeming on, the reward unclaimed.
        var feature = runtime.Documents.Get(Wire.Documents.FeatureConfigDocument.Path).Data;
        if (feature?.GetValueOrDefault(Wire.Documents.FeatureConfigDocument.Redeem) is Dictionary<string, object?> redeem
            && redeem.GetValueOrDefault(Wire.Documents.FeatureConfigDocument.Enabled) is false)
            return false;
        var reward = runtime.Documents.Get(DocumentAccessRules.RewardsCollection + "/" + path.Id).Data;
        return reward is not null
            && reward.TryGetValue(DocumentAccessRules.RewardOwnerField, out var owner) && owner as string == caller
            && reward.TryGetValue(RewardDocument.RewardStatus, out var status) && status as string == RewardDocument.StatusNone;
    }

    private static bool MayRead(BackendRuntime runtime, string caller, StorageObjectPath path)
    {
        if (path.IsAvatar) return path.Id == caller;
        var reward = runtime.Documents.Get(DocumentAccessRules.RewardsCollection + "/" + path.Id).Data;
        return reward is not null && reward.TryGetValue(DocumentAccessRules.RewardOwnerField, out var owner) && owner as string == caller;
    }

    /// <summary>
    /// Whether the image codec reads <paramref name="bytes"/> as a JPEG with a size: its header is parsed, not only
    /// its first bytes looked at, so a file of another kind behind a JPEG start is refused.
    /// </summary>
    internal static bool IsJpeg(byte[] bytes)
    {
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF) return false;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is not null && codec.EncodedFormat == SKEncodedImageFormat.Jpeg && codec.Info.Width > 0 && codec.Info.Height > 0;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "An upload was refused: {Reason}")]
    private static partial void LogRefusedUpload(ILogger log, string reason);
}
