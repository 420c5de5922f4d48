/*
 * Flips one flag per call and gives the listed images and texts the alpha that goes with it.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>Dims the driving controls and brings them back, one press each way.</summary>
public sealed class ControlsHide : Behaviour
{
    public Image[] controls = Array.Empty<Image>();
    public Text[] controlsText = Array.Empty<Text>();
    public bool hidden;
    public float hiddenOpacity = 0.5f;
    public float unhideOpacity = 1f;

    public void hideControls()
    {
        // Flipped before the alpha is picked: from false, the first call gives 0.5, the second 1.
        hidden = !hidden;
        float a = hidden ? hiddenOpacity : unhideOpacity;
        foreach (var image in controls)
            if (image) image.Color = image.Color.WithAlpha(a);
        foreach (var text in controlsText)
            if (text) text.Color = text.Color.WithAlpha(a);
    }
}
