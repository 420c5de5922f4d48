/*
 * Fades the driving controls by copying one slider's value into the alpha of their images, whether
 * reached through a button or listed directly.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>Sets the opacity of the driving controls from a slider (0 to 1), keeping their colours.</summary>
public sealed class Transperentcontrols : Behaviour
{
    public Button[] controls = Array.Empty<Button>();
    public Image[] SliderComponents = Array.Empty<Image>();
    public Slider? ControlOpacity;

    protected override void Start()
    {
        if (ControlOpacity is not null) ControlOpacity.Value = 1f;
    }

    public void TransperentButtons()
    {
        if (ControlOpacity is null) return;
        float a = ControlOpacity.Value;
        foreach (var b in controls)
        {
            // An empty slot, or a button with no Image on its own object, gives null and is
            // skipped, so the rest still fade.
            var image = b ? b.GetComponent<Image>() : null;
            if (image is not null) image.Color = image.Color.WithAlpha(a);
        }
        foreach (var image in SliderComponents)
            if (image) image.Color = image.Color.WithAlpha(a);
    }
}
