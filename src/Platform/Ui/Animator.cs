using System.Numerics;
using System.Reflection;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object and the objects below it, forwards or backwards, on scaled
/// frame time. <see cref="Play"/> applies the clip's first frame at once; events fire as the play head passes them; at
/// the end of a clip that does not loop the last frame is applied, playing stops and <see cref="ClipEnded"/> is raised
/// with the clip's name. Routines of the object stop as usual when it is deactivated; so does the animator.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<GameObject?> _targets = new();
    private AnimationClip? _current;
    private float _time;
    private bool _reverse;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? ClipEnded;

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Starts a clip from its start (or from its end, backwards); false with a warning for an unknown name.</summary>
    public bool Play(string name, bool reverse = false)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            EngineLog.Warning($"Animator on '{GameObject.Name}' has no clip named '{name}'.");
            return false;
        }
        _current = clip;
        _reverse = reverse;
        _time = reverse ? clip.Length : 0;
        _targets.Clear();
        foreach (var track in clip.Tracks) _targets.Add(track.Path.Length == 0 ? GameObject : GameObject.FindChild(track.Path));
        IsPlaying = true;
        Sample(_time);
        if (!reverse) FireEvents(float.NegativeInfinity, 0);
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected override void OnDisable() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying || _current == null) return;
        var clip = _current;
        var length = clip.Length;
        var dt = Engine.Time.DeltaTime * Speed;
        var from = _time;
        _time += _reverse ? -dt : dt;
        var ended = _reverse ? _time <= 0 : _time >= length;
        if (ended && clip.Loop && length > 0)
        {
            if (!_reverse) FireEvents(from, length);
            _time = _reverse ? length + _time % length : _time % length;
            from = _reverse ? length : 0;
            ended = false;
            if (!_reverse) FireEvents(float.NegativeInfinity, 0);
        }
        if (ended) _time = _reverse ? 0 : length;
        Sample(_time);
        if (_reverse) FireEvents(_time, from);
        else FireEvents(from, _time);
        if (!ended || !ReferenceEquals(_current, clip)) return;
        IsPlaying = false;
        ClipEnded?.Invoke(clip.Name);
    }

    private void FireEvents(float after, float upTo)
    {
        if (_current == null) return;
        foreach (var e in _current.Events.ToArray())
        {
            if (!(e.Time > after && e.Time <= upTo)) continue;
            try
            {
                if (e.Action != null) e.Action(GameObject);
                else if (e.MethodName != null) Call(e.MethodName);
            }
            catch (Exception ex) { EngineLog.Error($"Animation event at {e.Time}s on '{GameObject.Name}' threw: {ex}"); }
        }
    }

    private void Call(string method)
    {
        var called = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) continue;
            m.Invoke(c, null);
            called = true;
        }
        if (!called) EngineLog.Warning($"Animation event '{method}' found no receiver on '{GameObject.Name}'.");
    }

    private void Sample(float time)
    {
        if (_current == null) return;
        var tracks = _current.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed) continue;
            var v = tracks[i].Evaluate(time);
            var rt = target.GetOrAddRectTransform();
            switch (tracks[i].Property)
            {
                case AnimatedProperty.Scale:
                    rt.LocalScale = new Vector3(v, v, rt.LocalScale.Z);
                    break;
                case AnimatedProperty.ScaleX:
                    rt.LocalScale = rt.LocalScale with { X = v };
                    break;
                case AnimatedProperty.ScaleY:
                    rt.LocalScale = rt.LocalScale with { Y = v };
                    break;
                case AnimatedProperty.PositionX:
                    rt.AnchoredPosition = rt.AnchoredPosition with { X = v };
                    break;
                case AnimatedProperty.PositionY:
                    rt.AnchoredPosition = rt.AnchoredPosition with { Y = v };
                    break;
                case AnimatedProperty.RotationZ:
                    rt.RotationZ = v;
                    break;
                case AnimatedProperty.Alpha:
                    target.GetOrAddComponent<CanvasGroup>().Alpha = v;
                    break;
            }
        }
    }
}
