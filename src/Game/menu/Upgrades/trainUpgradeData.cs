using Mainline.Engine;
using Mainline.Engine.UI;

#pragma warning disable CS8981 // the record keeps its lower-case name

/// <summary>One locomotive of the upgrade screen: what it shows, and how far its engine and brakes go and in which steps.</summary>
[Serializable]
public sealed class trainUpgradeData
{
    public string locomotiveName = "";
    public string jobType = "";
    public string powerType = "";
    /// <summary>A descriptive top-speed text, shown as it is.</summary>
    public string topSpeed = "";
    /// <summary>The locomotive's model on the screen; only the current one is visible.</summary>
    public Transform? locomotiveObj;
    /// <summary>Same numbering as the run selection's locomotive; forms the storage keys.</summary>
    public int locomotiveIndex;
    public float currentTopSpeed = 100f;
    public float maxTopSpeed = 160f;
    public int topSpeedUpgradeIncrement = 10;
    public float currentDeaccelerate = 5f;
    public float maxDeaccelerate = 10f;
    public int topBreakUpgradeIncrement = 1;
    /// <summary>The locomotive's selector button, tinted when it is the one shown.</summary>
    public Image? locomotiveButton;

    public string SpeedKey => locomotiveIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Speed";

    public string BreakKey => locomotiveIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Break";
}
