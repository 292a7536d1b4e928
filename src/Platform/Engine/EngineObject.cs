namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Base of everything that lives in the scene: objects and their components.
/// Destruction is deferred to the end of the frame; the destroy hooks run then, in the order the destroys were asked.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name; never null.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (its destroy hooks have run).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Destroys the object at the end of the current frame, or at the end of the first frame
    /// whose scaled time has passed <paramref name="delaySeconds"/> from now. Safe to call twice.
    /// Main thread only.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Scene.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, running its hooks inside this call. Main thread only.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Scene.DestroyNow(obj);
    }

    internal abstract void DestroyInternal();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
