using Mainline.Engine;

#pragma warning disable CS8981 // the component keeps its lower-case name

/// <summary>A trackside signal: anything entering its volume sets it to danger. Nothing clears it again.</summary>
public sealed class signalcontrol : Behaviour
{
    public GameObject? Red;
    public GameObject? Green;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Red) Red!.SetActive(true);
        if (Green) Green!.SetActive(false);
    }
}
