namespace TenvoraZuvo.Platform.Ui;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public sealed class Padding
{
    public Padding() { }

    public Padding(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public static Padding All(int value) => new(value, value, value, value);
}
