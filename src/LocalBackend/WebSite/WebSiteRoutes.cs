namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The maker's web site as the app reaches it: its account routes, at the back end's root.</summary>
public static class WebSiteRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        WebSiteAccountRoutes.Map(routes);
        WebSiteCodeRoutes.Map(routes);
        WebSiteFaqRoutes.Map(routes);
    }
}
