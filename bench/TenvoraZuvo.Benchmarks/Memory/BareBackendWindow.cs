using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using MQTTnet.Server;
using TenvoraZuvo.Benchmarks.Frame;

namespace TenvoraZuvo.Benchmarks.Memory;

/// <summary>
/// The memory benchmark's floor: in one process, a bare back end (an empty Kestrel app with one route, an open SQLite
/// file in WAL mode and a started MQTTnet server, each on loopback) and the bare window drawing the lobby's shapes and
/// texts (<see cref="BareFrames"/>) for the frames asked for; then everything stops.
/// </summary>
public static class BareBackendWindow
{
    public const string Switch = "--bare-backend-frames";

    /// <summary>Arguments as <see cref="BareFrames.Run"/>'s, after this switch.</summary>
    public static int Run(string[] args)
    {
        Startup.GameRuntimeSettings.ApplyInProcess();
        var folder = Path.Combine(Path.GetTempPath(), "tz-bare-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok());
        app.StartAsync().GetAwaiter().GetResult();
        using var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "bare.db"));
        db.Open();
        using (var setup = db.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS t (k TEXT PRIMARY KEY, v BLOB);";
            setup.ExecuteNonQuery();
        }
        var mqtt = new MqttServerFactory().CreateMqttServer(new MqttServerOptionsBuilder()
            .WithDefaultEndpoint()
            .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback)
            .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
            .WithDefaultEndpointPort(FreePort())
            .Build());
        mqtt.StartAsync().GetAwaiter().GetResult();
        try
        {
            return BareFrames.Run([BareFrames.Switch, .. args[1..]]);
        }
        finally
        {
            mqtt.StopAsync().GetAwaiter().GetResult();
            mqtt.Dispose();
            app.StopAsync().GetAwaiter().GetResult();
            db.Close();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
