/*
 * Turns eased progress into a value and writes it through the setter. The base Tween calls Capture
 * once, before the first Apply, to fix both ends; yoyo reversal is already contained in the eased
 * value.
 */
namespace TenvoraZuvo.Platform.Tween;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly ValueMath<T> _math;
    private readonly T _endSetting;
    private T _start = default!;
    private T _end = default!;

    public ValueTween(Func<T> get, Action<T> set, T end, float duration, ValueMath<T> math) : base(duration)
    {
        _get = get;
        _set = set;
        _endSetting = end;
        _math = math;
    }

    internal override void Capture()
    {
        _start = _get();
        _end = IsRelative ? _math.Add(_start, _endSetting) : _endSetting;
    }

    internal override void Apply(float eased, int loop)
    {
        var s = _start;
        var e = _end;
        // Each loop shifts both ends by the whole distance: from 10 to 15, loop 2 adds 10 and runs
        // from 20 to 25.
        if (LoopMode == LoopType.Incremental && loop > 0)
        {
            var step = _math.Scale(_math.Sub(_end, _start), loop);
            s = _math.Add(s, step);
            e = _math.Add(e, step);
        }
        var v = _math.Lerp(s, e, eased);
        if (Snap) v = _math.Round(v);
        _set(v);
    }
}
