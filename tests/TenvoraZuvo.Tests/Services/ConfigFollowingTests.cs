/*
 * Follows a change from the server's feature document through FirestoreService.OnConfigUpdate into
 * ConfigService and out as ConfigUpdateSignal. Two counters keep the stages apart: _snapshots
 * counts the documents that arrived, and _signals counts the updates the configuration service
 * announced. Tests write to the server and then step the app until a counter moves. The server
 * belongs to the shared fixture, so its document has to be restored afterwards.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The configuration service following the configuration document of the local back end while it is enabled.</summary>
[Collection(BackendCollection.Name)]
public sealed class ConfigFollowingTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly AppBackendHost _app;
    private readonly FirestoreService _firestore;
    private readonly ConfigService _config;
    private readonly RecordingAlertPopup _alerts = new();
    private int _signals;
    private int _snapshots;

    public ConfigFollowingTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, "config-" + Guid.NewGuid().ToString("N")), "config-user");
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<ConfigService>();
        _firestore = ServiceProvider.Get<FirestoreService>()!;
        _config = ServiceProvider.Get<ConfigService>()!;
        _config.AlertPopup = _alerts;
        // Counted independently of ConfigService, so a test can wait for a snapshot that the
        // disabled service does not hear.
        _firestore.OnConfigUpdate += _ => _snapshots++;
        Signals.Get<ConfigUpdateSignal>().AddListener(OnSignal);
        // Both counters are attached before this call, so the first snapshot cannot slip by
        // uncounted.
        _firestore.Initialize("config-user");
        _app.StepUntil(() => _snapshots == 1, "the first configuration snapshot");
    }

    public void Dispose()
    {
        Signals.Get<ConfigUpdateSignal>().RemoveListener(OnSignal);
        // The tests change minVersion, chat and infoBanner on a server that outlives them; without
        // this the next test would not start from the seeded values.
        _fixture.Server.Documents.Set(SeedData.FeaturePath, SeedData.FeatureConfig(_fixture.Server.BaseUrl));
        _app.Dispose();
    }

    private void OnSignal() => _signals++;

    [Fact]
    public void The_seeded_configuration_arrives_and_a_raised_minimum_version_opens_the_alert()
    {
        Assert.Equal(1, _signals);
        Assert.True(_config.ChatEnabled);
        Assert.True(_config.TeamPlayEnabled);
        Assert.True(_config.RedeemEnabled);
        Assert.Equal((1, PowerUp.POWER_UP_LIFELINE), _config.ReferralRewards);
        Assert.Equal(new Uri(_fixture.Server.BaseUrl, "media/how-to-play.testcard").ToString(), _config.HowToPlayVideoURL);
        Assert.Empty(_alerts.Requests);

        // Nothing but minVersion is changed. The test waits for the signal, so the alert must have
        // been requested by the time the app has finished the step that raised it.
        _fixture.Server.Documents.Merge(SeedData.FeaturePath, Snapshot.Of(("minVersion", 1.9)));
        _app.StepUntil(() => _signals == 2, "the raised minimum");

        Assert.Single(_alerts.Requests);
    }

    [Fact]
    public void While_disabled_the_service_hears_no_snapshot_and_afterwards_it_follows_again()
    {
        _config.Enabled = false;
        _fixture.Server.Documents.Merge(SeedData.FeaturePath, Snapshot.Of(("chat", false)));
        // Waiting for the snapshot proves that the change reached the app, so the unchanged switch
        // below is not just a late delivery.
        _app.StepUntil(() => _snapshots == 2, "the changed configuration");

        Assert.True(_config.ChatEnabled);
        Assert.Equal(1, _signals);

        _config.Enabled = true;
        // This write does not mention chat, yet ChatEnabled turns false below: a snapshot carries
        // the whole document, including the change missed while disabled.
        _fixture.Server.Documents.Merge(SeedData.FeaturePath, Snapshot.Of(("infoBanner", "Back soon")));
        _app.StepUntil(() => _snapshots == 3, "the next change");

        Assert.False(_config.ChatEnabled);
        Assert.Equal("Back soon", _config.NoQuizText);
        Assert.Equal(2, _signals);
    }
}
