using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The back end's feature list registers every feature's services, the chat's among them.</summary>
[Collection(BackendCollection.Name)]
public sealed class BackendFeatureListTests(BackendFixture fixture)
{
    [Fact]
    public async Task TheFeatureListRegistersTheChatServicesOnceWithItsBroker()
    {
        var services = new ServiceCollection();
        services.AddLogging();
        BackendFeatures.AddServices(services, fixture.Server.Runtime, new ChatFeatureOptions("app", "secret", 12));

        foreach (var type in new[] { typeof(ChatSettings), typeof(ChatStore), typeof(ChatRooms), typeof(ChatBroker), typeof(ChatEventLog), typeof(ChatService) })
            Assert.Single(services, d => d.ServiceType == type);
        Assert.Single(services, d => d.ServiceType == typeof(IHostedService));

        await using var provider = services.BuildServiceProvider();
        Assert.Equal(12, provider.GetRequiredService<ChatBroker>().MaxConnections);
    }
}
