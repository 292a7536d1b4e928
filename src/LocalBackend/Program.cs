using System.Globalization;
using System.Runtime.InteropServices;
using TenvoraZuvo.LocalBackend;

// The local back end on its own: dotnet run --project src/LocalBackend -- [--port N] [--data-dir DIR] [--enable-dev-routes] [--enable-test-id-sign-in]
//   [--first-show-in SECONDS] [--show-time-scale X] [--no-shows]
int? port = null;
int? firstShowIn = null;
double? timeScale = null;
bool? shows = null;
string? dataDirectory = null;
bool? devRoutes = null;
bool? testIdSignIn = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--data-dir" when i + 1 < args.Length:
            dataDirectory = args[++i];
            break;
        case "--enable-dev-routes":
            devRoutes = true;
            break;
        case "--enable-test-id-sign-in":
            testIdSignIn = true;
            break;
        case "--first-show-in" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s <= 86400:
            firstShowIn = s;
            i++;
            break;
        case "--show-time-scale" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double x) && x is >= 0.01 and <= 10:
            timeScale = x;
            i++;
            break;
        case "--no-shows":
            shows = false;
            break;
        default:
            Console.Error.WriteLine("Unknown or incomplete argument: " + args[i]);
            Console.Error.WriteLine("Usage: TenvoraZuvo.LocalBackend [--port N] [--data-dir DIR] [--enable-dev-routes] [--enable-test-id-sign-in]"
                + " [--first-show-in SECONDS] [--show-time-scale 0.01-10] [--no-shows]");
            return 2;
    }
}
dataDirectory ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TenvoraZuvo", "LocalBackend");

await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions
{
    DataDirectory = dataDirectory,
    Port = port,
    EnableDevRoutes = devRoutes,
    EnableTestIdSignIn = testIdSignIn,
    WriteDevKeyFile = true,
    WriteIdentityKeyFile = true,
    ShowsEnabled = shows,
    FirstShowDelaySeconds = firstShowIn,
    ShowTimeScale = timeScale,
    MinimumLogLevel = LogLevel.Information,
});
Console.WriteLine("Local back end listening on " + server.BaseUrl + " (data in " + server.DataDirectory + ")");
Console.WriteLine("The identity stand-ins' key is in " + Path.Combine(server.DataDirectory, LocalBackendServer.IdentityKeyFileName));
if (server.DevKey is not null)
    Console.WriteLine("Development routes on; their key is in " + Path.Combine(server.DataDirectory, LocalBackendServer.DevKeyFileName));

var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
await stop.Task;
Console.WriteLine("Stopping.");
return 0;
