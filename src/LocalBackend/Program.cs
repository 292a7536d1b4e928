using System.Runtime.InteropServices;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

// The local back end on its own: dotnet run --project src/LocalBackend -- [options]; --help lists them.
// The options are checked, and the help printed, before the data folder or the server is made.
var table = new OptionTable("TenvoraZuvo.LocalBackend")
    .WholeNumber("--port", "N", "the settings file's port; 0 picks a free one", "the loopback port to listen on", 0, 65535)
    .Text("--data-dir", "DIR", "the user's local application data folder's TenvoraZuvo/LocalBackend",
        "the folder for the database, the settings file and the signing keys")
    .Flag("--enable-dev-routes", "map the development routes and functions, their key written to dev-key in the data folder")
    .Flag("--enable-test-id-sign-in", "let the server-to-server route take the test-id form")
    .WholeNumber("--first-show-in", "SECONDS", "the settings' show.firstShowDelaySeconds", "the first show starts this many seconds after start", 0, 86400)
    .Number("--show-time-scale", "X", "the settings' show.timeScale", "the runner stays X times as long in each show state", 0.01, 10)
    .Flag("--no-shows", "no show runs")
    .ExitCode(0, "stopped by SIGINT or SIGTERM")
    .ExitCode(OptionTable.BadOptionExitCode, "a bad option: unknown, or its value missing or malformed");
if (table.Handle(args) is { } exit) return exit;

int? port = null;
int? firstShowIn = null;
double? timeScale = null;
bool? shows = null;
string? dataDirectory = null;
bool? devRoutes = null;
bool? testIdSignIn = null;
// The table has checked every value: each option here reads one it knows is sound.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port":
            OptionTable.TryReadWhole(args[++i], out var p);
            port = p;
            break;
        case "--data-dir":
            dataDirectory = args[++i];
            break;
        case "--enable-dev-routes":
            devRoutes = true;
            break;
        case "--enable-test-id-sign-in":
            testIdSignIn = true;
            break;
        case "--first-show-in":
            OptionTable.TryReadWhole(args[++i], out var s);
            firstShowIn = s;
            break;
        case "--show-time-scale":
            OptionTable.TryReadNumber(args[++i], out var x);
            timeScale = x;
            break;
        case "--no-shows":
            shows = false;
            break;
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
