namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A curve through keys (time, value, in-slope, out-slope), evaluated by cubic Hermite segments.</summary>
public sealed class TweenCurve
{
    public readonly record struct Key(float Time, float Value, float InSlope, float OutSlope);

    private readonly Key[] _keys;

    public TweenCurve(params Key[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>The kit's default: (0, 0, 0, 1) and (1, 1, 1, 0).</summary>
    public static TweenCurve Default() => new(new Key(0, 0, 0, 1), new Key(1, 1, 1, 0));

    public IReadOnlyList<Key> Keys => _keys;

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0;
        if (t <= _keys[0].Time) return _keys[0].Value;
        if (t >= _keys[^1].Time) return _keys[^1].Value;
        var i = 1;
        while (_keys[i].Time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * a.OutSlope * dt + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * b.InSlope * dt;
    }
}
