namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Keyframes of one property of one object: <see cref="Path"/> is the object's slash-separated path below the animator's
/// object ("" for the animator's own object). Between keys the value moves linearly, shaped by <see cref="Curve"/> when set.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> _keys = new();

    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        _keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Maps the 0-1 progress between two keys to the blend used; linear when null.</summary>
    public Func<float, float>? Curve { get; set; }

    public float Length => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>The value at a time; the first or last key outside the keyed range.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            var t = span <= 0 ? 1 : (time - a.Time) / span;
            if (Curve != null) t = Curve(t);
            return a.Value + (b.Value - a.Value) * t;
        }
        return _keys[^1].Value;
    }
}
