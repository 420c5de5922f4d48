using Mainline.Engine;

/// <summary>A blinking lamp a model may carry: the material's emission switches off and on every <see cref="repeatRate"/> seconds.</summary>
public sealed class EOGLight : Behaviour
{
    public const string EmissionKeyword = "_EMISSION";

    public GameObject? lightEog;
    public Material? eogMat;
    public bool requiredEogLight;
    public float repeatRate = 0.5f;
    public bool lightOn;

    public bool eogLightStatus { get => requiredEogLight; set => requiredEogLight = value; }

    /// <summary>Shows or hides the lamp object.</summary>
    public bool toggleEogLight { set => lightEog?.SetActive(value); }

    protected override void Start()
    {
        if (!requiredEogLight) return;
        // The first call comes at once and switches the emission off.
        InvokeRepeating(ToggleLight, 0f, repeatRate > 0 ? repeatRate : 0.5f);
    }

    public void ToggleLight()
    {
        if (eogMat is null) return;
        if (lightOn)
        {
            eogMat.EnableKeyword(EmissionKeyword);
            lightOn = false;
        }
        else
        {
            eogMat.DisableKeyword(EmissionKeyword);
            lightOn = true;
        }
    }
}
