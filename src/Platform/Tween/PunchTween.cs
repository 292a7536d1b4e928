using System.Numerics;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>
/// A punch: the value leaves its start by up to <c>punch</c> and springs back, swinging <c>vibrato</c> half-times with a
/// swing that fades out, ending exactly at the start. <c>elasticity</c> (0-1) scales the swings past the start.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0, 1);
    }

    internal override void Capture() => _start = _get();

    internal override void Apply(float eased, int loop)
    {
        if (eased >= 1)
        {
            _set(_start);
            return;
        }
        var swing = MathF.Sin(eased * _vibrato * MathF.PI);
        if (swing < 0) swing *= _elasticity;
        _set(_start + _punch * (swing * (1 - eased)));
    }
}
