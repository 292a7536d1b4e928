using System.Runtime.InteropServices;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

// The local back end on its own: dotnet run --project src/LocalBackend -- [options]; --help lists them.
// The options are checked, and the help printed, before the data folder or the server is made; then read once.
var table = LocalBackendOptions.Table();
if (table.Handle(args) is { } exit) return exit;

await using var server = await LocalBackendServer.StartAsync(LocalBackendOptions.FromCommandLine(table.Read(args)));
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
