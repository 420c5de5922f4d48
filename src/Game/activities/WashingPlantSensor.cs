using Mainline.Engine;

/// <summary>The volume at the plant's entrance: the locomotive entering starts the wash and offers the camera angles.</summary>
public sealed class WashingPlantSensor : Behaviour
{
    public WashingPlantTrigger? WashingPlantTrigger;
    /// <summary>Kept with the scene; the sensor does not use it.</summary>
    public AutomaticWashingPlantCameraController? AutomaticWashingPlantCameraController;
    public GameObject? ChangeCameraAngleBtn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(HUDTrainStatus.LocoTag)) return;
        WashingPlantTrigger?.toggleWashingPlant();
        ChangeCameraAngleBtn?.SetActive(true);
    }
}
