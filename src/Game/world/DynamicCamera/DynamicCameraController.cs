using System.Numerics;
using Mainline.Engine;

namespace DynamicCamera;

/// <summary>
/// The cinematic director, on the locomotive: it cuts like a television director between posts fixed
/// on the train, posts beside the track ahead of it and free places drawn beside the track, and holds a
/// trackside shot until the whole train has gone past. A cut never puts the camera inside the ground,
/// a building or anything else on the environment layer.
/// </summary>
public sealed class DynamicCameraController : Behaviour
{
    public const string TimeoutLog = "Exiting timeout";
    /// <summary>Candidates tested for a free place before one is taken untested.</summary>
    public const int MaxCandidates = 100;
    /// <summary>Radius around a free place that must be clear of scenery, unless the train is in sight.</summary>
    public const float ClearRadius = 3f;
    /// <summary>Room a free place always keeps from scenery: the camera is never inside it or grazing it.</summary>
    public const float InsideRadius = 1f;
    /// <summary>Height on the locomotive the camera aims at (its body, not its wheels).</summary>
    public const float AimHeight = 2f;

    private DynamicCamera? _camera;
    /// <summary>Posts on the train.</summary>
    public DynamicCameraNode[] _fixedNodes = Array.Empty<DynamicCameraNode>();
    private Transform? _endCar;
    public float _minCameraTime = 6f;
    public float _maxCameraTime = 12f;
    public float _minCameraSwitchDelay = 1f;
    public float _maxCameraSwitchDelay = 2f;
    /// <summary>Size of the box free places are drawn in (the train's axes: sideways, up, forward).</summary>
    public Vector3 _spawnArea = new(10f, 3f, 200f);
    /// <summary>Centre of that box relative to the train, before the sideways shift.</summary>
    public Vector3 _spawnAreaOffset = new(0f, 3f, 80f);
    /// <summary>Sideways shift of the box to the left or right of the track.</summary>
    public float _minHDistance = 20f;
    public float _nodeSearchRadius = 20f;
    /// <summary>How far ahead of the train the trackside search is centred.</summary>
    public float _minDistance = 15f;
    public int _minFOVValue = 30;
    /// <summary>Upper bound (exclusive) of a free place's field of view.</summary>
    public int _maxFOVValue = 40;
    /// <summary>
    /// Longest a trackside shot waits for the last vehicle (a train standing at a signal never passes);
    /// then it holds as if the train had gone by.
    /// </summary>
    public float _maxWaitForEndCar = 45f;
    public int _currentFixedNodeIndex;
    public float _currentCameraTime;
    public bool _isEndCarPassedCamera;
    public bool _shouldWaitForEndCar;
    public Vector3 _currentRandomPos;
    public DynamicCameraNode? _currentNode;
    private readonly Collider[] _nodeBuffer = new Collider[1];
    private float _waited;
    private bool _firstCutDone;

    /// <summary>Raised for a fade between shots (nothing raises it today: cuts are hard, like a broadcast).</summary>
    public static event Action? OnDynamicCameraChange;

    [ProcessReset]
    private static void ResetStatics() => OnDynamicCameraChange = null;

    /// <summary>Plays the fade between shots on the live camera.</summary>
    public static void RaiseDynamicCameraChange() => OnDynamicCameraChange?.Invoke();

    public DynamicCamera? dynamicCamera { get => _camera; set => _camera = value; }

    /// <summary>The last vehicle of the train.</summary>
    public Transform? endCar { get => _endCar; set => _endCar = value; }

    public void Setendcar(Transform? car) => _endCar = car;

    /// <summary>What the camera looks at: the locomotive's body.</summary>
    public Vector3 AimPoint => Transform.Position + Transform.Up * AimHeight;

    /// <summary>What kind of shot is up: a post on the train, a trackside post, or a free place.</summary>
    public ShotKind CurrentShot { get; private set; }

    public enum ShotKind { None, Fixed, Trackside, Free }

    private static Random Rng => EngineContext.Current.Random;

    private static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    private static int Range(int min, int maxExclusive) => maxExclusive > min ? Rng.Next(min, maxExclusive) : min;

    protected override void Start()
    {
        _camera?.SetCameraController(this);
        _currentCameraTime = Range(_minCameraTime, _maxCameraTime);
    }

    protected override void Update()
    {
        if (_camera is null || !_camera) return;
        // The first cut waits for the first frame, when the train stands where the scene put it.
        if (!_firstCutDone)
        {
            _firstCutDone = true;
            SwitchRandomNode();
            if (_minFOVValue >= _maxFOVValue) _maxFOVValue = 2 * _minFOVValue;
        }
        float dt = Time.DeltaTime;
        if (_shouldWaitForEndCar && !_isEndCarPassedCamera)
        {
            _waited += dt;
            if (_waited >= _maxWaitForEndCar) _isEndCarPassedCamera = true;
        }
        if (!_shouldWaitForEndCar || _isEndCarPassedCamera) _currentCameraTime -= dt;
        // While the cinematic view is not on, the countdown runs but nothing cuts.
        if (_camera.GameObject.ActiveInHierarchy && (_currentCameraTime <= 0f || Input.GetKeyDown(NewAngleKey))) SwitchRandomNode();
    }

    /// <summary>The desktop's key for a new angle (the space bar is the brake there).</summary>
    public const KeyCode NewAngleKey = KeyCode.N;

    protected override void FixedUpdate()
    {
        if (_camera is null || !_camera) return;
        // Trackside posts ahead of the train.
        var centre = Transform.Position + Transform.Forward * _minDistance;
        int n = Physics.OverlapSphereNonAlloc(centre, _nodeSearchRadius, _nodeBuffer, 1 << (_camera.NodeLayer & 31), QueryTriggerInteraction.Collide);
        _currentNode = n > 0 ? _nodeBuffer[0].GetComponent<DynamicCameraNode>() : null;
        _nodeBuffer[0] = null!;

        if (_endCar is not null && _endCar && !_isEndCarPassedCamera && EndCarHasPassed()) _isEndCarPassedCamera = true;
    }

    private bool EndCarHasPassed()
    {
        var toCamera = _camera!.Transform.Position - _endCar!.Position;
        toCamera.Y = 0f;
        if (toCamera.LengthSquared() < 1e-10f) return false;
        return Vector3.Dot(Vector3.Normalize(toCamera), _endCar.Forward) < 0f;
    }

    /// <summary>Cuts to a new shot now (the director's own cuts and the new-angle button).</summary>
    public void SwitchRandomNode()
    {
        if (_camera is null || !_camera) return;
        _shouldWaitForEndCar = _endCar is not null && _endCar;
        _currentCameraTime = Range(_minCameraSwitchDelay, _maxCameraSwitchDelay);
        int r = Rng.Next(0, 100);
        bool trackside = r is >= 30 and < 60 && _currentNode is not null && _currentNode;
        if (r < 30 || !trackside && _fixedNodes.Length == 0)
        {
            // Where no free place can be found, a post on the train rather than a place inside scenery.
            if (FindRandomCameraPosition(untestedOnTimeout: _fixedNodes.Length == 0)) CurrentShot = ShotKind.Free;
            else CutToFixedNode();
        }
        else if (trackside)
        {
            _camera.SetCameraPosition(_currentNode!);
            CurrentShot = ShotKind.Trackside;
        }
        else CutToFixedNode();
        _isEndCarPassedCamera = false;
        _waited = 0f;
    }

    private void CutToFixedNode()
    {
        _currentFixedNodeIndex = NextFixedIndex();
        _camera!.SetCameraPosition(_fixedNodes[_currentFixedNodeIndex]);
        CurrentShot = ShotKind.Fixed;
        _shouldWaitForEndCar = false;
        _currentCameraTime = Range(_minCameraTime, _maxCameraTime);
    }

    /// <summary>Another post on the train than the last one (the only one, when there is just one).</summary>
    private int NextFixedIndex()
    {
        if (_fixedNodes.Length == 1) return 0;
        int i;
        do i = Rng.Next(0, _fixedNodes.Length);
        while (i == _currentFixedNodeIndex);
        return i;
    }

    /// <summary>
    /// Draws free places beside the track until one passes the test (at most <see cref="MaxCandidates"/>)
    /// and puts the camera there looking at the train. When none passes, one more is drawn and used
    /// untested if <paramref name="untestedOnTimeout"/>; otherwise the camera stays put and false is returned.
    /// </summary>
    public bool FindRandomCameraPosition(bool untestedOnTimeout = true)
    {
        var candidate = CalculateRandomCameraPosition();
        int tested = 1;
        while (!CheckForRandomPosition(candidate))
        {
            if (tested >= MaxCandidates)
            {
                Debug.Log(TimeoutLog);
                if (!untestedOnTimeout) return false;
                candidate = CalculateRandomCameraPosition();
                break;
            }
            candidate = CalculateRandomCameraPosition();
            tested++;
        }
        var d = AimPoint - candidate;
        var dir = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        var rotation = dir == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(dir, Vector3.UnitY);
        _camera!.SetCameraPosition(candidate, rotation, true, Range(_minFOVValue, _maxFOVValue));
        return true;
    }

    /// <summary>A place in the box beside the track ahead of the train, left or right at random.</summary>
    public Vector3 CalculateRandomCameraPosition()
    {
        var d = new Vector3(Range(-_spawnArea.X / 2f, _spawnArea.X / 2f), Range(-_spawnArea.Y / 2f, _spawnArea.Y / 2f), Range(-_spawnArea.Z / 2f, _spawnArea.Z / 2f));
        int s = Rng.Next(0, 100);
        var centre = _spawnAreaOffset + (s < 50 ? new Vector3(_minHDistance, 0, 0) : new Vector3(-_minHDistance, 0, 0));
        _currentRandomPos = Transform.Position + Vector3.Transform(centre + d, Transform.Rotation);
        return _currentRandomPos;
    }

    /// <summary>
    /// Whether a free place will do: clear of scenery within <see cref="ClearRadius"/>, or with the train
    /// in sight; and never inside scenery or within <see cref="InsideRadius"/> of it.
    /// </summary>
    public bool CheckForRandomPosition(Vector3 position)
    {
        int environment = 1 << (_camera!.EnvironmentLayer & 31);
        if (Physics.CheckSphere(position, InsideRadius, environment, QueryTriggerInteraction.Ignore)) return false;
        if (!Physics.CheckSphere(position, ClearRadius, environment, QueryTriggerInteraction.Ignore)) return true;
        var toTrain = AimPoint - position;
        return !Physics.Raycast(position, toTrain, toTrain.Length(), environment, QueryTriggerInteraction.Ignore);
    }
}
