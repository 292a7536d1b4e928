using System.Text;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>Reveals a text from left to right; the places not revealed yet show random characters from a given set.</summary>
internal sealed class ScrambleTextTween : Tween
{
    private readonly Action<string> _set;
    private readonly string _end;
    private readonly string _chars;
    private readonly Random _random;
    private readonly StringBuilder _builder = new();

    public ScrambleTextTween(Action<string> set, string end, float duration, string scrambleChars, Random? random) : base(duration)
    {
        _set = set;
        _end = end ?? "";
        _chars = string.IsNullOrEmpty(scrambleChars) ? "ABCDEFGHIJKLMNOPQRSTUVWXYZ" : scrambleChars;
        _random = random ?? Random.Shared;
    }

    internal override void Capture() { }

    internal override void Apply(float eased, int loop)
    {
        if (eased >= 1)
        {
            _set(_end);
            return;
        }
        var revealed = Math.Clamp((int)(eased * _end.Length), 0, _end.Length);
        _builder.Clear();
        _builder.Append(_end, 0, revealed);
        for (var i = revealed; i < _end.Length; i++) _builder.Append(_chars[_random.Next(_chars.Length)]);
        _set(_builder.ToString());
    }
}
