using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// A headless host with a fresh service locator: services are registered as the start-up bursts would register them,
/// and disposal destroys them newest first before the host goes.
/// </summary>
public sealed class ServiceHost : IDisposable
{
    public ServiceHost(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        ServiceProvider.Initialize();
    }

    public HeadlessHost Host { get; }

    /// <summary>Registers <typeparamref name="T"/> (its creation and enable hooks run now) and its seams, and returns it.</summary>
    public T Register<T>() where T : Component, new()
    {
        ServiceProvider.Register<T>();
        AppComposition.RegisterSeams();
        return ServiceProvider.Get<T>() ?? throw new InvalidOperationException(typeof(T).Name + " was not registered.");
    }

    /// <summary>Registers a scene audio service as the start-up does (without a component on the locator's host) and returns it.</summary>
    public static AudioService RegisterAudio()
    {
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        return audio;
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        Host.Dispose();
    }
}
