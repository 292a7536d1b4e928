using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>
/// The first step of every request. It refuses a Host other than this back end's loopback address (a page of another
/// site reached through DNS rebinding gets nothing) and an Origin of any other site (a web page must not post here),
/// both with 403 and the error body. A body over its cap ends as 413 with the error body, whichever route read it,
/// a body that comes slower than the server's minimum rate as 408, one cut off by its connection's end is only counted
/// (<see cref="CutOffBodies"/>), and a failure no route answered ends as code 13 with the exception's type in the log,
/// never its message.
/// </summary>
public static class RequestGuard
{
    public static void Use(IApplicationBuilder app, int port)
    {
        string portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] hosts = ["127.0.0.1:" + portText, "localhost:" + portText, "[::1]:" + portText];
        string[] origins = hosts.Select(host => "http://" + host).ToArray();
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("TenvoraZuvo.LocalBackend.Http");
        var cutOff = app.ApplicationServices.GetRequiredService<CutOffBodies>();
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            if (!IsOneOf(request.Headers.Host.ToString(), hosts))
            {
                await WriteErrorAsync(context, StatusCodes.Status403Forbidden, BackendErrorCode.PermissionDenied, "This host name is not served here.");
                return;
            }
            var origin = request.Headers.Origin;
            if (origin.Count > 1 || (origin.Count == 1 && !IsOneOf(origin.ToString(), origins)))
            {
                await WriteErrorAsync(context, StatusCodes.Status403Forbidden, BackendErrorCode.PermissionDenied, "Requests from other sites are refused.");
                return;
            }
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
            {
                // The body came slower than the server's minimum rate; Kestrel closes the connection after the answer.
                cutOff.Add();
                if (!context.Response.HasStarted)
                    await WriteErrorAsync(context, e.StatusCode, BackendErrorCode.DeadlineExceeded, "The request body came too slowly.");
            }
            catch (Exception e) when ((context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(CutOffBodies.ItemKey))
                && e is not BadHttpRequestException && CutOffBodies.IsCutOff(e))
            {
                // The connection closed under the request (the cancellation of the request's token may come just
                // after the failed read); nobody is left to answer.
                cutOff.Add();
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                    await WriteErrorAsync(context, e.StatusCode, BackendErrorCode.InvalidArgument, "The request body is too large.");
                else
                    await WriteErrorAsync(context, StatusCodes.Status400BadRequest, BackendErrorCode.InvalidArgument, "Malformed request.");
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // The message may quote request data; the type says enough to find the fault.
                log.LogError("A request failed: {Type}", e.GetType().Name);
                await WriteErrorAsync(context, StatusCodes.Status500InternalServerError, BackendErrorCode.Internal, "INTERNAL");
            }
        });
    }

    private static bool IsOneOf(string value, string[] allowed)
    {
        foreach (var candidate in allowed)
            if (string.Equals(value, candidate, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static Task WriteErrorAsync(HttpContext context, int status, BackendErrorCode code, string message)
    {
        var body = ErrorEnvelope.Write(code, message);
        var response = context.Response;
        response.Clear();
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body).AsTask();
    }
}
