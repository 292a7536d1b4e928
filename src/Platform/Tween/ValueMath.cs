/*
 * Supplies the arithmetic that lets one generic ValueTween animate floats, vectors and colours,
 * since T itself offers no operators there. Tweens.To picks the implementation that matches its
 * value type and passes the shared Instance. The implementations hold no state between calls, so
 * any number of tweens can use the same one.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>Arithmetic a value tween needs for its value type.</summary>
internal abstract class ValueMath<T>
{
    /// <summary>
    /// The float and vector versions accept t outside 0 to 1 and extrapolate: from 0 to 10, t = 1.1
    /// gives 11.
    /// </summary>
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    /// <summary>
    /// ValueTween passes the loop number as k to get the offset of an incremental loop.
    /// </summary>
    public abstract T Scale(T a, float k);
    public abstract T Round(T a);
}

internal sealed class FloatMath : ValueMath<float>
{
    public static readonly FloatMath Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Sub(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
    /// <summary>
    /// MathF.Round sends exact halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public override float Round(float a) => MathF.Round(a);
}

internal sealed class Vector2Math : ValueMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
    public override Vector2 Round(Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
}

internal sealed class Vector3Math : ValueMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
    public override Vector3 Round(Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
}

internal sealed class ColorMath : ValueMath<Color>
{
    public static readonly ColorMath Instance = new();
    /// <summary>
    /// Leaves blending to Color.Lerp, so that method decides what a t outside 0 to 1 does.
    /// </summary>
    public override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Channels may come out negative here; ValueTween uses the result as a step between loops, not
    /// as a colour to show.
    /// </summary>
    public override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public override Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    /// <summary>
    /// Returns the colour unchanged, so SetSnapping has no effect on colour tweens.
    /// </summary>
    public override Color Round(Color a) => a;
}
