using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// One service of the splash's registration: its place there, its place in the sign-in's start and in the stay's
/// release (places count from 1; none when it takes no part), and the seams it provides for core. Main thread only.
/// </summary>
public abstract class ServiceRow
{
    private protected ServiceRow(Type service, int registered, ServiceStay stay)
    {
        Service = service;
        Registered = registered;
        Stay = stay;
    }

    /// <summary>The type the service is registered and looked up by.</summary>
    public Type Service { get; }

    /// <summary>Its place in the splash's registration.</summary>
    public int Registered { get; }

    /// <summary>Whether it holds the signed-in player's state, and so which of the stay's lists name it.</summary>
    public ServiceStay Stay { get; }

    /// <summary>Its place in the start that follows a sign-in; none when the start does not call it.</summary>
    public int? Started { get; private protected set; }

    /// <summary>Its place in the release that ends a stay; none when the release does not call it.</summary>
    public int? Released { get; private protected set; }

    /// <summary>The seams registered as this service as soon as it is registered.</summary>
    public abstract IReadOnlyList<Type> Seams { get; }

    /// <summary>Registers the service with the locator (its creation and enable hooks run now).</summary>
    internal abstract void Register();

    /// <summary>The service's start for a user id; throws <see cref="InvalidOperationException"/> naming it when it is missing.</summary>
    internal abstract Action<string> RequireStart();

    /// <summary>The service's release; throws <see cref="InvalidOperationException"/> naming it when it is missing.</summary>
    internal abstract Action RequireRelease();

    /// <summary>Registers each of its seams not registered yet as the registered service; nothing while it is not registered.</summary>
    internal abstract void ProvideSeams();
}

/// <summary>The row of the service <typeparamref name="T"/>, with the calls its places stand for.</summary>
public sealed class ServiceRow<T> : ServiceRow where T : Component, new()
{
    private readonly List<(Type Type, Action<T> Provide)> _seams = new();
    private Action<T, string>? _start;
    private Action<T>? _release;

    internal ServiceRow(int registered, ServiceStay stay) : base(typeof(T), registered, stay) { }

    public override IReadOnlyList<Type> Seams => _seams.Select(seam => seam.Type).ToList();

    /// <summary>Takes place <paramref name="place"/> in the start, where it runs <paramref name="start"/> with the user id.</summary>
    internal ServiceRow<T> StartsAt(int place, Action<T, string> start)
    {
        Started = place;
        _start = start;
        return this;
    }

    /// <summary>Takes place <paramref name="place"/> in the release, where it runs <paramref name="release"/>.</summary>
    internal ServiceRow<T> ReleasesAt(int place, Action<T> release)
    {
        Released = place;
        _release = release;
        return this;
    }

    /// <summary>Registers the service as <typeparamref name="TSeam"/> too, for the core code that reads it through that seam.</summary>
    internal ServiceRow<T> Provides<TSeam>(Func<T, TSeam> seam) where TSeam : class
    {
        _seams.Add((typeof(TSeam), service =>
        {
            if (!ServiceProvider.IsRegistered<TSeam>()) ServiceProvider.RegisterWithoutAddComponent(seam(service));
        }));
        return this;
    }

    internal override void Register() => ServiceProvider.Register<T>();

    internal override Action<string> RequireStart()
    {
        var start = _start ?? throw new InvalidOperationException(typeof(T).FullName + " takes no part in the start.");
        var service = ServiceProvider.Require<T>();
        return userId => start(service, userId);
    }

    internal override Action RequireRelease()
    {
        var release = _release ?? throw new InvalidOperationException(typeof(T).FullName + " takes no part in the release.");
        var service = ServiceProvider.Require<T>();
        return () => release(service);
    }

    internal override void ProvideSeams()
    {
        if (_seams.Count == 0 || ServiceProvider.Find<T>() is not { } service) return;
        foreach (var (_, provide) in _seams) provide(service);
    }
}
