using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;

/// <summary>Steps the orbit view's target along the train, vehicle by vehicle, never past either end.</summary>
public sealed class CameraSwithc : Behaviour
{
    /// <summary>Steps towards the rear of the train.</summary>
    public Button? forward;
    /// <summary>Steps towards the locomotive.</summary>
    public Button? back;
    public OrbitCamera? camera;
    /// <summary>The rig (kept with the scene).</summary>
    public CameraController? controller;
    private List<GameObject> train = new();
    /// <summary>Which vehicle the orbit camera targets (0: the locomotive).</summary>
    public int currentIndex;

    /// <summary>The vehicles in order: the locomotive, then the wagons as coupled.</summary>
    public List<GameObject> Train => train;

    protected override void Start()
    {
        train.Clear();
        if (customModeModules.currentLoco is { } loco && loco) train.Add(loco.GameObject);
        foreach (var w in customModeModules.wagons)
            if (w) train.Add(w!.GameObject);
        forward?.OnClick.AddListener(StepForward);
        back?.OnClick.AddListener(StepBack);
        UpdateButtons();
    }

    public void StepForward()
    {
        if (currentIndex < train.Count - 1)
        {
            currentIndex++;
            Retarget();
        }
        UpdateButtons();
    }

    public void StepBack()
    {
        if (currentIndex > 0)
        {
            currentIndex--;
            Retarget();
        }
        UpdateButtons();
    }

    private void Retarget()
    {
        if (camera is not null && train[currentIndex]) camera.target = train[currentIndex].Transform;
    }

    private void UpdateButtons()
    {
        if (forward is not null) forward.Interactable = currentIndex < train.Count - 1;
        if (back is not null) back.Interactable = currentIndex > 0;
    }
}
