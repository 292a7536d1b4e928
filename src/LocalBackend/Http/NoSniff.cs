namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>
/// Answers that carry stored or served files tell the browser to keep the content type given, so a stored file is
/// never taken for a page or a script.
/// </summary>
public static class NoSniff
{
    public const string HeaderValue = "nosniff";

    /// <summary>
    /// An endpoint filter that sets <c>X-Content-Type-Options: nosniff</c> on every answer of the route, refusals of
    /// later filters included; add it before them.
    /// </summary>
    public static TBuilder WithNoSniff<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        builder.AddEndpointFilter(async (context, next) =>
        {
            context.HttpContext.Response.Headers.XContentTypeOptions = HeaderValue;
            return await next(context).ConfigureAwait(false);
        });
        return builder;
    }
}
