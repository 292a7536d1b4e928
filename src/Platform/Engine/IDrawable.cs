namespace TenvoraZuvo.Platform.Engine;

/// <summary>A component that draws. Active drawables are asked each frame in hierarchy order; later ones draw on top.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}
