using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// <c>POST /callable/{name}</c> with <c>{"data": value}</c> and the bearer id token: 200 <c>{"result": value}</c>,
/// or the error body with the status code of the refusal.
/// </summary>
public static class CallableRoutes
{
    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGroup(WireRoutes.Callable).RequireIdToken().MapPost("/{name}", Call);

    private static async Task<IResult> Call(string name, HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        if (!CallableRegistry.IsValidName(name) || !runtime.Functions.TryGet(name, out var handler))
            return WireResults.Error(BackendErrorCode.Unimplemented,
                CallableRegistry.IsValidName(name) ? "Function not found: " + name : "Not a valid function name.");

        var body = await RequestBodies.ReadAsync(context.Request, runtime.Settings.MaxRequestBytes, context.RequestAborted);
        object? data;
        try
        {
            data = CallableEnvelope.ReadRequestData(body);
        }
        catch (JsonException)
        {
            return WireResults.Error(BackendErrorCode.InvalidArgument, "The request body is not a JSON object.");
        }

        var call = new CallableContext(name, context.CallerId(), data, runtime, context.RequestServices, context.RequestAborted);
        try
        {
            var result = await handler(call);
            return WireResults.Json(CallableEnvelope.WriteResult(result));
        }
        catch (CallableException refusal)
        {
            return WireResults.Error(refusal.Code, refusal.Message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return WireResults.Error(BackendErrorCode.Cancelled, "The call was cancelled.");
        }
        catch (Exception e)
        {
            // The exception's message may quote the data: the log names the function and the type only.
            loggers.CreateLogger("TenvoraZuvo.LocalBackend.Callables").LogError(
                "Function {Name} failed: {Type}", name, e.GetType().Name);
            return WireResults.Error(BackendErrorCode.Internal, "INTERNAL");
        }
    }
}
