using System.Globalization;
using System.Runtime.InteropServices;
using TenvoraZuvo.LocalBackend;

// The local back end on its own: dotnet run --project src/LocalBackend -- [--port N] [--data-dir DIR] [--enable-dev-routes]
int? port = null;
string? dataDirectory = null;
bool? devRoutes = null;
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
        default:
            Console.Error.WriteLine("Unknown or incomplete argument: " + args[i]);
            Console.Error.WriteLine("Usage: TenvoraZuvo.LocalBackend [--port N] [--data-dir DIR] [--enable-dev-routes]");
            return 2;
    }
}
dataDirectory ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TenvoraZuvo", "LocalBackend");

await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions
{
    DataDirectory = dataDirectory,
    Port = port,
    EnableDevRoutes = devRoutes,
    WriteDevKeyFile = true,
    MinimumLogLevel = LogLevel.Information,
});
Console.WriteLine("Local back end listening on " + server.BaseUrl + " (data in " + server.DataDirectory + ")");
if (server.DevKey is not null)
    Console.WriteLine("Development routes on; their key is in " + Path.Combine(server.DataDirectory, LocalBackendServer.DevKeyFileName));

var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
await stop.Task;
Console.WriteLine("Stopping.");
return 0;
