/*
 * Starts an MQTT broker with a self-signed certificate on loopback and checks that the chat
 * connection refuses it, reports why and tries again on its schedule. The certificate is sound in
 * name and dates, so only the missing trust can cause the refusal. The network is real while the
 * retry delay runs on a manual clock, so the test pumps the dispatcher for each report and then
 * advances the clock to bring on the next attempt.
 */
using TenvoraZuvo.Tests.Shared;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Server;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shell;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The kit's TLS uses the platform's validation: a broker whose certificate nobody trusts is never connected.</summary>
public sealed class VocoraTlsTests : IAsyncLifetime
{
    private MqttServer _broker = null!;
    private int _port;

    public async Task InitializeAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address the client dials is named in the certificate, so a name mismatch cannot be
        // what refuses it.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from yesterday to tomorrow, which rules out expiry and small clock differences as
        // the cause.
        using var generated = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reloading the export gives a certificate with a private key of its own. The broker needs
        // it long after the key and the generated certificate are disposed at the end of this
        // method.
        var certificate = X509CertificateLoader.LoadPkcs12(generated.Export(X509ContentType.Pfx), null);
        (_broker, _port) = await LoopbackPort.BindAsync(async port =>
        {
            var options = new MqttServerOptionsBuilder()
                .WithoutDefaultEndpoint()
                .WithEncryptedEndpoint()
                .WithEncryptedEndpointBoundIPAddress(IPAddress.Loopback)
                .WithEncryptedEndpointBoundIPV6Address(IPAddress.None)
                .WithEncryptedEndpointPort(port)
                .WithEncryptionCertificate(certificate)
                .WithEncryptionSslProtocol(System.Security.Authentication.SslProtocols.Tls12)
                .Build();
            var broker = new MqttServerFactory().CreateMqttServer(options);
            try
            {
                await broker.StartAsync();
            }
            catch (Exception)
            {
                // A broker that failed to start is disposed here, as nobody else holds it, and the
                // exception goes on so that BindAsync learns that the port did not work.
                broker.Dispose();
                throw;
            }
            return (broker, port);
        });
    }

    public async Task DisposeAsync()
    {
        await _broker.StopAsync();
        _broker.Dispose();
    }

    [Fact]
    public void AnUntrustedBrokerIsNeverConnectedAndIsRetriedOnSchedule()
    {
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        var dispatcher = new VocoraActionDispatcher(clock);
        // The final 1000 is the retry delay in milliseconds that the clock is advanced by below.
        var connection = new VocoraMQTTConnection("u", "token", "client", true, false, dispatcher, "127.0.0.1", _port, true, 1000);
        var causes = new List<Exception?>();
        bool connected = false;
        connection.Connected += (_, _) => connected = true;
        connection.Disconnected += (_, args) => causes.Add(args.Exception);
        connection.ConnectAsync();
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // Waits for the report of this attempt alone. The manual clock stands still meanwhile,
            // so a second attempt cannot slip in early.
            ChatKitHarnessPump(dispatcher, () => causes.Count == attempt);
            Assert.NotNull(causes[^1]);
            // The cause may be wrapped, so the whole chain is searched. An authentication failure
            // tells a refused certificate from, say, a broker that does not listen.
            Assert.True(Chain(causes[^1]).Any(e => e is System.Security.Authentication.AuthenticationException), causes[^1]!.ToString());
            // Makes the next attempt due. Without this step the second round would wait in vain
            // until its limit.
            clock.Advance(TimeSpan.FromMilliseconds(1000));
        }
        Assert.False(connected);
        Assert.False(connection.IsConnected);
        connection.DisconnectAsync();
    }

    /// <summary>
    /// Yields the exception itself first and then each inner one; null gives an empty sequence.
    /// </summary>
    private static IEnumerable<Exception> Chain(Exception? e)
    {
        for (; e is not null; e = e.InnerException) yield return e;
    }

    private static void ChatKitHarnessPump(VocoraActionDispatcher dispatcher, Func<bool> until)
    {
        // Measured in real time, because the handshakes run over real sockets whatever the manual
        // clock says.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("no report");
            dispatcher.Process();
            Thread.Sleep(2);
        }
    }
}
