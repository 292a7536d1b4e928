using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The star rating: a slider over a row of stars; a value v lights the first ⌈v⌉ stars. Its range runs from 0 to the
/// number of stars. Main thread only.
/// </summary>
public sealed class StarsSlider : Component
{
    public Slider? slider;

    /// <summary>The colour of a star not lit: a grey violet that stands out from a white card.</summary>
    public static readonly Color UnlitColor = Color.FromBytes(0xB4, 0xAC, 0xC8);

    /// <summary>The colour of a lit star.</summary>
    public static readonly Color LitColor = Color.FromBytes(0xFF, 0xB3, 0x00);

    /// <summary>The images of the lit stars, in order.</summary>
    public Image[] filledStars = [];

    /// <summary>The slider's value rounded up: the number of lit stars.</summary>
    public int StarsCount => (int)Math.Ceiling(slider?.Value ?? 0);

    protected override void OnEnable() => slider?.OnValueChanged.AddListener(OnValueChanged);

    protected override void OnDisable() => slider?.OnValueChanged.RemoveListener(OnValueChanged);

    /// <summary>Sets the slider to 0 and puts every star out.</summary>
    public void Reset()
    {
        if (slider != null) slider.Value = 0;
        OnValueChanged(0);
    }

    private void OnValueChanged(float value)
    {
        var lit = (int)Math.Ceiling(value);
        for (var i = 0; i < filledStars.Length; i++)
            if (filledStars[i] != null) filledStars[i].Enabled = i < lit;
    }

    /// <summary>
    /// The standard rating row: <paramref name="starCount"/> star icons "Star1".. each with a lit layer "Filled", under
    /// a transparent slider from 0 to the number of stars that takes the taps and drags.
    /// </summary>
    public static StarsSlider Create(GameObject parent, string name, int starCount = 5, float starSize = 90, float spacing = 24)
    {
        var go = new GameObject(name, parent, active: false);
        var width = starCount * starSize + (starCount - 1) * spacing;
        go.GetOrAddRectTransform().SizeDelta = new Vector2(width, starSize);
        var row = Widgets.Node(go, "Stars").Stretch();
        var filled = new Image[starCount];
        for (var i = 0; i < starCount; i++)
        {
            // An unlit star is the star's shape in a muted tone that shows on a white card; the lit layer covers it in gold.
            var star = AppIcons.Image(row.GameObject, "Star" + (i + 1), AppIcons.Star, UnlitColor);
            star.RectTransform.PinAt(0, 0.5f).Sized(starSize, starSize).At(i * (starSize + spacing), 0);
            var lit = AppIcons.Image(star.GameObject, "Filled", AppIcons.Star, LitColor);
            lit.RectTransform.Stretch();
            lit.Enabled = false;
            filled[i] = lit;
        }
        var area = Widgets.Node(go, "Slider").Stretch();
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var engineSlider = area.GameObject.AddComponent<Slider>();
        engineSlider.MinValue = 0;
        engineSlider.MaxValue = starCount;
        var widget = go.AddComponent<StarsSlider>();
        widget.slider = engineSlider;
        widget.filledStars = filled;
        go.SetActive(true);
        return widget;
    }
}
