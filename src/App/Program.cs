using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.App;

public static class Program
{
    public const string ApplicationName = "TenvoraZuvo";

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args, ApplicationName); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return RaylibHost.Run(options, BuildStartupScene);
    }

    /// <summary>The start-up scene: for now a splash placeholder.</summary>
    public static void BuildStartupScene()
    {
        var root = new GameObject("Startup");
        root.AddComponent<PlaceholderSplash>();
    }
}
