using System.Buffers;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// <c>POST /callable/{name}</c> with <c>{"data": value}</c> and the bearer id token: 200 <c>{"result": value}</c>,
/// or the error body with the status code of the refusal. Without a valid id token the answer is code 16, whatever
/// the name. Every call of every function takes this route, so it stays lean: the body goes into a pooled buffer and
/// is read in one pass, and the reply is encoded once into a buffer of the request's thread and copied to the wire.
/// </summary>
public static class CallableRoutes
{
    private const string NameKey = "name";

    // Replies up to this size keep their thread's buffer for the next call; a larger one lets it go.
    private const int KeptReplyBufferBytes = 64 * 1024;

    [ThreadStatic]
    private static ReplyWriter? _replyWriter;

    public static void Map(IEndpointRouteBuilder routes)
    {
        var runtime = routes.ServiceProvider.GetRequiredService<BackendRuntime>();
        var log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Callables");
        routes.MapPost(WireRoutes.Callable + "/{" + NameKey + "}", context => CallAsync(context, runtime, log));
    }

    private static async Task CallAsync(HttpContext context, BackendRuntime runtime, ILogger log)
    {
        string? userId = CallerIdentity.FromRequest(context.Request, runtime.Tokens, out _);
        if (userId is null)
        {
            await WriteErrorAsync(context, BackendErrorCode.Unauthenticated, "A valid id token is required.");
            return;
        }
        string? name = context.Request.RouteValues[NameKey] as string;
        // Only valid names are ever registered, so a name found needs no further check.
        if (name is null || !runtime.Functions.TryGet(name, out var handler))
        {
            await WriteErrorAsync(context, BackendErrorCode.Unimplemented,
                CallableRegistry.IsValidName(name) ? "Function not found: " + name : "Not a valid function name.");
            return;
        }

        object? data;
        var body = await ReadBodyAsync(context.Request, BodyCaps.Within(BodyCaps.Callable, runtime.Settings.MaxRequestBytes), context.RequestAborted);
        try
        {
            data = CallableRequestReader.ReadData(body.Span);
        }
        catch (JsonException)
        {
            await WriteErrorAsync(context, BackendErrorCode.InvalidArgument, "The request body is not a JSON object.");
            return;
        }
        finally
        {
            body.Dispose();
        }

        var call = new CallableContext(name, userId, data, runtime, context);
        try
        {
            var result = await handler(call);
            if (result is EncodedReply encoded) await WriteAsync(context, StatusCodes.Status200OK, encoded.Body);
            else await WriteResultAsync(context, result);
        }
        catch (CallableException refusal)
        {
            await WriteErrorAsync(context, refusal.Code, refusal.Message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            await WriteErrorAsync(context, BackendErrorCode.Cancelled, "The call was cancelled.");
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The exception's message may quote the data: the log names the function and the type only.
            log.LogError("Function {Name} failed: {Type}", name, e.GetType().Name);
            await WriteErrorAsync(context, BackendErrorCode.Internal, "INTERNAL");
        }
    }

    /// <summary>The body in a pooled buffer, counted while read: a declared or actual length over the cap is refused (413).</summary>
    // The most a call's buffer takes before its bytes come: a body announced long and trickled in holds no buffer of
    // the length it declared, only this and what came.
    internal const int FirstBodyBufferBytes = 4096;

    internal static async ValueTask<PooledBody> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        if (request.ContentLength > maxBytes) throw RequestBodies.TooLarge();
        int length = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is long declared ? (int)Math.Min(declared + 1, FirstBodyBufferBytes) : 512);
        try
        {
            int read;
            // A body of a declared length ends there: no read is needed to find its end.
            while ((request.ContentLength is not long expected || length < expected)
                && (read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > maxBytes) throw RequestBodies.TooLarge();
                // Grown only while more is to come: a body that fills its buffer at its declared length is whole.
                if (length == buffer.Length && (request.ContentLength is not long declaredLength || length < declaredLength))
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            return new PooledBody(buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    internal readonly struct PooledBody(byte[] buffer, int length) : IDisposable
    {
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

        public void Dispose() => ArrayPool<byte>.Shared.Return(buffer);
    }

    // The reply is encoded whole before anything goes out, so a value that cannot be encoded is still a clean
    // code 13; the thread's buffer is free again once its bytes are in the response's pipe.
    private static ValueTask<System.IO.Pipelines.FlushResult> WriteResultAsync(HttpContext context, object? result)
    {
        var writer = _replyWriter ??= new ReplyWriter();
        writer.Reset();
        writer.Json.WriteStartObject();
        writer.Json.WritePropertyName(CallableEnvelope.ResultKey);
        TypedJson.Write(writer.Json, result);
        writer.Json.WriteEndObject();
        writer.Json.Flush();
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = writer.Buffer.WrittenCount;
        var pipe = response.BodyWriter;
        pipe.Write(writer.Buffer.WrittenSpan);
        if (writer.Buffer.Capacity > KeptReplyBufferBytes) _replyWriter = null;
        return pipe.FlushAsync(context.RequestAborted);
    }

    private static Task WriteErrorAsync(HttpContext context, BackendErrorCode code, string message) =>
        WriteAsync(context, WireResults.HttpStatusFor(code), ErrorEnvelope.Write(code, message));

    private static async Task WriteAsync(HttpContext context, int status, ReadOnlyMemory<byte> body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        await response.BodyWriter.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private sealed class ReplyWriter
    {
        public ArrayBufferWriter<byte> Buffer { get; } = new(256);

        public Utf8JsonWriter Json { get; }

        public ReplyWriter() => Json = new Utf8JsonWriter(Buffer);

        public void Reset()
        {
            Buffer.ResetWrittenCount();
            Json.Reset(Buffer);
        }
    }
}
