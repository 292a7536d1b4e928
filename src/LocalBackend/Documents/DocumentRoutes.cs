using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>One-time reads of documents and queries, for the signed-in caller under <see cref="DocumentAccessRules"/>.</summary>
public static class DocumentRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGroup(WireRoutes.Documents).RequireIdToken().MapGet("/{**path}", ReadDocument);
        routes.MapGroup(WireRoutes.Queries).RequireIdToken().MapPost("", RunQuery);
    }

    private static IResult ReadDocument(string path, HttpContext context, BackendRuntime runtime)
    {
        if (!DocumentPath.IsDocument(path)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Not a valid document path.");
        var document = runtime.Documents.Get(path);
        if (!DocumentAccessRules.CanRead(context.CallerId(), path, document.Data))
            return WireResults.Error(BackendErrorCode.PermissionDenied, "Missing or insufficient permissions.");
        byte[] encoded = document.Data is null ? [] : TypedJson.SerializeToUtf8Bytes(document.Data);
        return WireResults.Json(DocumentWireCodec.WriteDocument(path, encoded));
    }

    private static async Task<IResult> RunQuery(HttpContext context, BackendRuntime runtime)
    {
        var body = await RequestBodies.ReadAsync(context.Request, BodyCaps.Within(BodyCaps.Query, runtime.Settings.MaxRequestBytes), context.RequestAborted);
        QueryRequest query;
        try
        {
            query = DocumentWireCodec.ReadQuery(body);
        }
        catch (JsonException)
        {
            // Also a text that is not valid Unicode.
            return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed query.");
        }
        string caller = context.CallerId();
        if (!DocumentAccessRules.CanQuery(caller, query))
            return WireResults.Error(BackendErrorCode.PermissionDenied, "Missing or insufficient permissions.");
        IReadOnlyList<DocumentRecord> documents;
        try
        {
            documents = runtime.Documents.Query(query);
        }
        catch (ArgumentException e)
        {
            return WireResults.Error(BackendErrorCode.InvalidArgument, e.Message);
        }
        var readable = documents
            .Where(document => DocumentAccessRules.CanRead(caller, document.Path, document.Data))
            .Select(document => (document.Path, TypedJson.SerializeToUtf8Bytes(document.Data)));
        return WireResults.Json(DocumentWireCodec.WriteQueryResult(readable));
    }
}
