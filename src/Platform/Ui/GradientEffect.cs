using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A gradient washed over the <see cref="Image"/> on the same object, from <see cref="From"/> at the top to
/// <see cref="To"/> at the bottom, in the image's shape. Switched on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class GradientEffect : Component
{
    private const int Steps = 64;

    private Image? _wash;
    private Color _from = Color.FromBytes(255, 214, 120, 150);
    private Color _to = Color.FromBytes(255, 140, 40, 60);

    public Color From
    {
        get => _from;
        set
        {
            _from = value;
            Repaint();
        }
    }

    public Color To
    {
        get => _to;
        set
        {
            _to = value;
            Repaint();
        }
    }

    /// <summary>The image that draws the wash; made when the effect is first switched on.</summary>
    public Image? Wash => _wash;

    protected override void OnEnable()
    {
        EnsureWash();
        _wash?.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_wash != null && !_wash.IsDestroyed) _wash.GameObject.SetActive(false);
    }

    private void EnsureWash()
    {
        if (_wash != null && !_wash.IsDestroyed) return;
        var host = GetComponent<Image>();
        var node = new GameObject("GradientWash", GameObject);
        node.GetOrAddRectTransform().Stretch();
        // First below the image, so the wash lies under the image's text and icons rather than over them.
        node.SetAsFirstSibling();
        _wash = node.AddComponent<Image>();
        _wash.RaycastTarget = false;
        if (host != null)
        {
            _wash.Shape = host.Shape;
            _wash.CornerRadius = host.CornerRadius;
        }
        Repaint();
    }

    private void Repaint()
    {
        if (_wash == null || _wash.IsDestroyed) return;
        var pixels = new byte[Steps * 4];
        for (var y = 0; y < Steps; y++)
        {
            var c = Color.Lerp(_from, _to, y / (float)(Steps - 1));
            pixels[y * 4] = (byte)(c.R * 255);
            pixels[y * 4 + 1] = (byte)(c.G * 255);
            pixels[y * 4 + 2] = (byte)(c.B * 255);
            pixels[y * 4 + 3] = (byte)(c.A * 255);
        }
        _wash.Sprite = new Sprite(new Texture2D(1, Steps, pixels) { Name = "gradient" });
    }
}
