namespace TenvoraZuvo.Platform.Ui;

/// <summary>A named animation: tracks of keyframes and events in time. Build it with the fluent <c>Add…</c> calls.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Plays again from the start when it ends (no end event then).</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key or event time unless set.</summary>
    public float Length
    {
        get => _length ?? Math.Max(_tracks.Count == 0 ? 0 : _tracks.Max(t => t.Length), _events.Count == 0 ? 0 : _events.Max(e => e.Time));
        set => _length = value;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    /// <summary>Adds a track from (time, value) pairs.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params (float Time, float Value)[] keys) =>
        Add(new AnimationTrack(path, property, keys.Select(k => new Keyframe(k.Time, k.Value))));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName) => AddEvent(new AnimationEvent(time, methodName));
}
