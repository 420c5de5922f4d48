using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>The family of a coach card.</summary>
public enum CoachType
{
    ICF = 0,
    LHB = 1,
    GOODS = 2,
    None = 3,
}

/// <summary>One locomotive card of the garage: what it shows, what it costs and which locomotive of the route scenes it is.</summary>
[Serializable]
public sealed class LocomotiveDataController
{
    /// <summary>Shown on the card and in the unlock prompt; the analytics value of a purchase.</summary>
    public string locomotiveName = "";
    /// <summary>The lock over the card; hidden once the locomotive is owned.</summary>
    public GameObject? lockImage;
    /// <summary>The card's image that shows the selected or unselected sprite.</summary>
    public Image? currentSelectedLocomotive;
    /// <summary>The card's picture, copied into the garage's preview when the locomotive is chosen.</summary>
    public Sprite? locomotiveImage;
    public int purchaseAmount;
    /// <summary>Purchase id: its decimal text is the ownership key, and it is the number kept in the saved game.</summary>
    public int locomotiveId;
    /// <summary>Index written to the run selection; indexes the route scenes' locomotive list.</summary>
    public int locomotiveIndex;
    /// <summary>Owned (set while the garage runs).</summary>
    public bool buy;
    /// <summary>Selectable without a purchase; never entered in the purchase lists.</summary>
    public bool free;
    public bool requiredAssetBundle;
    /// <summary>Index in the bundle manager's locomotive catalogue.</summary>
    public int bundleIndex;
}

/// <summary>One coach card of the garage.</summary>
[Serializable]
public sealed class CoachDataController
{
    public string coachName = "";
    public GameObject? lockImage;
    /// <summary>The mark shown while the coach is part of a mixed selection.</summary>
    public GameObject? Selected;
    /// <summary>The card itself.</summary>
    public GameObject? coach;
    public CoachType coachType = CoachType.None;
    public Image? currentSelectedCoach;
    public Sprite? coachImage;
    public int purchaseAmount;
    public int coachId;
    /// <summary>Index written to the run selection and entered in the mixed list; indexes the route scenes' coach list.</summary>
    public int coachIndex;
    /// <summary>The card's own position in the garage's coach array.</summary>
    public int currentCoachIndex;
    public int generatorCarIndex;
    public bool hasGeneratorCar;
    public bool buy;
    public bool free;
    public bool requiredAssetBundle;
    public int bundleIndex;
}

/// <summary>What the player has bought, by purchase id.</summary>
[Serializable]
public sealed class Inventory
{
    public List<int> locomotivesIndex = new();
    public List<int> coachesIndex = new();
}

/// <summary>The saved-game record: the inventory of purchased locomotives and coaches.</summary>
[Serializable]
public sealed class GameSavedData
{
    public Inventory inventory = new();
}
