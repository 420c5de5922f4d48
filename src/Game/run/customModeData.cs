using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;

#pragma warning disable CS8981 // scene records keep their lower-case names

namespace oakhavenstudio.custommode.Management;

/// <summary>The materials a model's textures go onto.</summary>
public sealed class materials
{
    public List<Material> mat = new();
}

/// <summary>A locomotive entry of a route scene.</summary>
public sealed class Locomotives
{
    public Prefab? locomotive;
    public int engineSpeed = 100;
    public string category = "";
    public materials locomotivematerial = new();
}

/// <summary>A coach entry of a route scene.</summary>
public sealed class Coaches
{
    public Prefab? coach;
    public string category = "";
    public materials coachmaterial = new();
}

/// <summary>A generator-car entry of a route scene.</summary>
public sealed class GeneratorCar
{
    public Prefab? generatorCar;
}

/// <summary>The driving widgets of a route scene.</summary>
public sealed class customModeVariables
{
    public Button? headLight;
    public Button? horn;
    public Button? trainBreak;
    public Button? startEngine;
    public Slider? throttle;
    public GameObject? controlsUi;
    public GameObject? EngineStartUi;
    public GameObject? dynamicCamera;
}

/// <summary>Other scene objects the assembly needs.</summary>
public sealed class Refrences
{
    public DrivingPanel? demoUI_V3;
    public CameraController? cameraController;
}
