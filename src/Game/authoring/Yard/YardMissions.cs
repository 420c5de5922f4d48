/*
 * Sets up the two yard activities as inactive objects and returns them as a pair. Build looks up
 * the routes, works out where the train starts and must stop, then places volumes and markers
 * there and chains the guide's lines through their button handlers. Distances are metres along one
 * route, and since the arrival and shunting routes measure separately, Nearest carries a place
 * from one to the other. The scene's RouteManager, customMode and HUD have to exist before Build
 * runs, and the run selection must be made, because RakeLengthM reads it to place the shunting
 * stop. Both activities share one set of yard controls.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Activities;
using Mainline.Game.Authoring.Missions;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Management;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Authoring.Yard;

/// <summary>
/// The yard activities of a mission route, mission objects 0 (shunting and coupling) and 1 (decoupling):
/// each starts the train in the first platform on the arrival road's route and leads it into the yard,
/// with the stops, volumes, markers and end of the activity, and the guide's yard lines bound to them.
/// </summary>
public static class YardMissions
{
    public const int ShuntingMission = 0;
    public const int DecouplingMission = 1;

    /// <summary>Line roles of the yard table (shared by both activities; each plays the lines of its own steps).</summary>
    public const int StoppedForShunting = 3, TakeOverLine = 4, ApproachLine = 5, DecouplingStop = 6, DecoupleLine = 7,
        DecoupledLine = 8, DriveAwayLine = 9, BufferStopsLine = 10, BackingLine = 11, SpurEndLine = 12;

    /// <summary>The guide's lines in the yard; 13 and 14 are said by the swap and the coupling themselves.</summary>
    public static readonly GuideLineData[] Lines =
    {
        new("yard-0", "Welcome to the Mumbai yard. We'll take our express off the main line and into the yard, where trains are split and made up.", ""),
        new("yard-1", "First, raise the pantograph and wait for it to touch the wire.", "OK", IsFinal: true),
        new("yard-2", "We have power. Pull out of the platform slowly, take the points on the left into the yard, and stop with the cab at the yellow marker.", "Let's go", IsFinal: true),
        new("yard-3", "Well stopped. I've put the brakes on: in the yard the shunter does the moving, not our big engine.", ""),
        new("yard-4", "That's her on the spur behind our train, the yellow Wds6. Press Take Over and she's yours.", "Take Over"),
        new("yard-5", "Nearly there. Ease off and let her roll gently onto the coaches.", "OK", IsFinal: true),
        new("yard-6", "Well stopped. This is where our coaches stay. I'll line the train up exactly with the siding.", "OK"),
        new("yard-7", "There, the Decouple button. Press it to open the couplers between our engine and the coaches.", "OK", IsFinal: true),
        new("yard-8", "The couplers are open and the coaches' handbrakes are on, so they'll stay where they are.", ""),
        new("yard-9", "Now drive our engine away, gently, to the end of the road and stop at the marker by the buffer stops.", "Let's go", IsFinal: true),
        new("yard-10", "Easy now, the buffer stops are just ahead. Stop at the marker.", "OK", IsFinal: true),
        new("yard-11", "That's it, nice and slow. Keep backing along the arrival road towards the coaches.", "OK", IsFinal: true),
        new("yard-12", "Nearly in. Stop with the shunter at the marker by the buffer stops.", "OK", IsFinal: true),
        new("yard-13", "You're in the Wds6 now. Her throttle only runs backwards: pull it down gently and back her out of the spur towards our coaches.", "Start Engine", IsFinal: true),
        new("yard-14", "Coupled! The whole rake is on the shunter now. Push the throttle up and draw it forward into the spur, then stop at the marker.", "Let's go", IsFinal: true),
    };

    /// <summary>
    /// Throws when the arrival route, the shunting route or the yard's shunter is missing, as
    /// nothing can be placed without them. engineStartUi may be null and is passed on as it is.
    /// </summary>
    public static (GameObject Shunting, GameObject Decoupling) Build(BuiltRoute built, RouteTrip.Built trip, Transform parent, float locomotiveLengthM,
        GameObject? engineStartUi, YardScene.Built yard)
    {
        var manager = EngineObject.FindObjectOfType<RouteManager>()!;
        var arrival = manager.GetRoute(MumbaiRoute.ArrivalRoute) ?? throw new InvalidOperationException("The yard needs its arrival route");
        var shunting = manager.GetRoute(MumbaiRoute.ShuntingRoute) ?? throw new InvalidOperationException("The yard needs its shunting route");
        var mode = EngineObject.FindObjectOfType<customMode>()!;
        // Built once for both activities, so a handler put on these controls, such as the one on
        // Decouple, belongs to the shared button and not to one mission object.
        var ui = YardInterface.Build();
        var scenery = Materials.VertexColoured(built.Data.SceneName + "_YardMarks");
        var glow = Materials.Emissive(built.Data.SceneName + "_YardMarker", Palette.BoardYellow);
        glow.DoubleSided = true;
        var portrait = HudSprites.GuidePortrait();
        // The train starts in the first platform, on the route that leads on into the yard.
        var first = built.Data.Stations[0];
        double startFront = Nearest(arrival, built.Plan.PoseAt(first.AtM + first.LengthM - RouteTrip.StopShortOfEndM).Offset(RouteBuilder.LineOffset(built.Data, 0)));
        // A start position is a fraction of the route and refers to the locomotive's middle, hence
        // the half length. With the front at 200 m, a 20 m engine and a 1000 m route it is 190 /
        // 1000 = 0.19.
        float start = (float)((startFront - locomotiveLengthM / 2f) / arrival.LengthM);

        // Runs once for each activity, giving each its own lines, so the handlers bound to one
        // activity's lines below stay off the other's.
        MissionSetup Setup(GameObject go)
        {
            var setup = go.AddComponent<MissionSetup>();
            setup.routeIndex = MumbaiRoute.ArrivalRoute;
            setup.position = start;
            // The yard's stops are not platforms and its roads have no signed limits: the station card,
            // the limit signs and the braking aid have nothing true to say there (the guide and her markers do).
            setup.freeRunOnly = new GameObject?[]
            {
                trip.EndVolume.GameObject, trip.OutboundMarkers, GameObject.Find("HudCanvas/BrakingAid"),
                GameObject.Find("HudCanvas/NextStation"), GameObject.Find("HudCanvas/Limits"),
            };
            setup.engineStartUi = engineStartUi;
            setup.activity = true;
            // A line's index here is its place in Lines, and the role constants are those same
            // indexes. Inserting or moving a line means renumbering them, along with SwapLine and
            // CoupledLine in the classes that own them.
            setup.lines = Lines.Select((l, i) => Missions.MissionScene.Line(l, i, setup, portrait)).ToArray();
            return setup;
        }

        // Mission 0: shunting and coupling. -------------------------------------------------------
        var shunt = GameObject.Create("Mission_0_Shunting", parent);
        var shuntSetup = Setup(shunt);
        var shunter = yard.Shunter ?? throw new InvalidOperationException("The shunting activity needs the yard's shunter");
        // YardPosition is a fraction of the shunting route; this is where the shunter's middle
        // stands when she couples.
        double coupleAt = ShuntCoupller.YardPosition * shunting.LengthM;
        // Where the rake's tail must stand for the shunter to meet it at the coupling point: the stop puts the cab there.
        double tailAt = Nearest(arrival, shunting.PositionAt(coupleAt - ShunterModel.LengthM / 2f));
        // Counts forward from the tail to the front of the engine: a tail at 300 m, a rake of 240
        // m and an engine of 20 m give a stop at 560 m. The rake is measured now, so a later
        // change of selection would not move the stop.
        double shuntStop = tailAt + RakeLengthM() + locomotiveLengthM;
        var stopGo = ActivityProps.Volume(shunt.Transform, "ShuntingStop", arrival, shuntStop - 10, shuntStop + 4);
        var stopMark = ActivityProps.StopMarker(shunt.Transform, "ShuntingStopMarker", arrival, shuntStop, scenery, glow);
        // Her collider reaches 6.9 m behind her middle, so backing in she touches the near edge
        // about 2.5 m before the coupling point, and at that point her rear is inside the volume.
        var couplingGo = ActivityProps.Volume(shunt.Transform, "CouplingVolume", shunting, coupleAt - 8.4, coupleAt - 4.4);
        var coupling = couplingGo.AddComponent<ShuntCoupller>(c =>
        {
            c.loading = YardInterface.Cover("CouplingCover", "Coupling up");
            c.slider = ui.ShunterThrottle;
            c.controls = ui.ShunterControls;
        });
        // Live only once the shunter runs: the train coming in passes over the coupling point.
        couplingGo.SetActive(false);
        var trigger = stopGo.AddComponent<ShuntingTrigger>(t =>
        {
            t.Wds6 = shunter;
            t.demoUI_V3 = ui.ShunterPanel;
            t.preSlider = mode.refrences.demoUI_V3;
            t.revSlider = ui.ShunterThrottle;
            t.stopper = stopMark.Stopper;
            t.cameraSwithc = EngineObject.FindObjectOfType<CameraSwithc>();
            t.coupling = coupling;
        });
        // Looked up once and used by both activities. It may be null, in which case the shunting
        // stop simply hides nothing.
        var drivingControls = mode.trainControls.controlsUi;
        trigger.stopActions.AddListener(() => drivingControls?.SetActive(false));
        trigger.stopActions.AddListener(() => CameraController.instance?.ChangeCamera(0, false));
        trigger.stopActions.AddListener(() => Dilouge.instance?.PlayDialogue(StoppedForShunting));
        var shuntLines = shuntSetup.lines;
        // From here each button leads to the next step: the stop's line to the take-over line,
        // that one to the swap, and the swap's line starts the engine, wakes the coupling volume
        // and shows the shunter's controls.
        shuntLines[StoppedForShunting].onNextButtonClick.AddListener(() => Dilouge.instance?.PlayDialogue(TakeOverLine));
        shuntLines[TakeOverLine].onNextButtonClick.AddListener(trigger.SwapLocomotive);
        shuntLines[ShuntingTrigger.SwapLine].onNextButtonClick.AddListener(() =>
        {
            trigger.TurnonEngine();
            couplingGo.SetActive(true);
            ui.ShunterControls.SetActive(true);
        });
        // The coupling component holds this same controls object, so the line after coupling makes
        // sure it is showing for the pull forward.
        shuntLines[ShuntCoupller.CoupledLine].onNextButtonClick.AddListener(() => ui.ShunterControls.SetActive(true));
        // The volume begins 14 m before the marker and runs 3 m past the route's end, so an engine
        // right up at the end is still inside.
        var spurEnd = End(shunt.Transform, "SpurEnd", shunting, shunting.LengthM - 23, shunting.LengthM + 3);
        ActivityProps.StopMarker(shunt.Transform, "SpurEndMarker", shunting, shunting.LengthM - 9, scenery, glow).Stopper.GameObject.AddComponent<BobbingMarker>();
        double shunterAt = built.Data.YardShunter!.Value.AtM;
        // Starts 1 m beyond her coupler, so she isn't in it while parked; the collider enters
        // after about 1.6 m of backing.
        Cue(shunt.Transform, "BackingCue", shunting, shunterAt - ShunterModel.LengthM / 2f - 4, shunterAt - ShunterModel.LengthM / 2f - 1, BackingLine, shunter.GameObject);
        // Heard with about 19 m left to the coupling point. Naming the shunter matters, as the
        // incoming train runs over this place too: GuideCue ignores other engines without using up
        // the line.
        Cue(shunt.Transform, "ApproachCue", shunting, coupleAt + 8, coupleAt + 12, ApproachLine, shunter.GameObject);
        Cue(shunt.Transform, "SpurEndCue", shunting, shunting.LengthM - 27, shunting.LengthM - 23, SpurEndLine, shunter.GameObject);
        _ = spurEnd;
        // Stays inactive until the activity is wanted, so its volumes and cues don't act in other
        // runs.
        shunt.SetActive(false);

        // Mission 1: decoupling. ------------------------------------------------------------------
        var dec = GameObject.Create("Mission_1_Decoupling", parent);
        var decSetup = Setup(dec);
        dec.AddComponent<DeCouplingManager>();
        // The fraction places the engine's middle, while the marker is for its front, so half a
        // length is added. With a fraction of 0.6, an 800 m route and a 20 m engine, 480 becomes
        // 490.
        double decoupleStop = ShuntingManager.YardPosition * arrival.LengthM + locomotiveLengthM / 2f;
        var decStopGo = ActivityProps.Volume(dec.Transform, "DecouplingStop", arrival, decoupleStop - 12, decoupleStop + 4);
        var decMark = ActivityProps.StopMarker(dec.Transform, "DecouplingStopMarker", arrival, decoupleStop, scenery, glow);
        // Despite its name, this component runs the decoupling activity: it gets the Decouple
        // button, the marker's stopper and the lining-up cover.
        var stop = decStopGo.AddComponent<ShuntingManager>(m =>
        {
            m.deCouple = ui.Decouple;
            m.control = drivingControls;
            m.stoper = decMark.Stopper;
            m.LoadingPannel = YardInterface.Cover("LiningUpCover", "Lining up");
            m.revSlider = ui.ShunterThrottle;
            m.routeIndex = MumbaiRoute.ArrivalRoute;
        });
        var decLines = decSetup.lines;
        // One press of OK sets off all four handlers: the covering fade, the camera change, hiding
        // the slider and the line that points out the Decouple button.
        decLines[DecouplingStop].onNextButtonClick.AddListener(stop.OnLoadingStart);
        decLines[DecouplingStop].onNextButtonClick.AddListener(stop.changeCameraAngles);
        decLines[DecouplingStop].onNextButtonClick.AddListener(stop.hideSlider);
        decLines[DecouplingStop].onNextButtonClick.AddListener(() => Dilouge.instance?.PlayDialogue(DecoupleLine));
        decLines[DecoupledLine].onNextButtonClick.AddListener(() => Dilouge.instance?.PlayDialogue(DriveAwayLine));
        // The way out is opened only when the player has answered the drive-away line, after the
        // couplers were opened.
        decLines[DriveAwayLine].onNextButtonClick.AddListener(() => stop.updateExitStatus(true));
        decLines[DriveAwayLine].onNextButtonClick.AddListener(() => CameraController.instance?.ChangeCamera(0, false));
        // The button both opens the couplers and starts the closing lines, DecoupledLine and then
        // DriveAwayLine.
        ui.Decouple.OnClick.AddListener(stop.Decouple);
        ui.Decouple.OnClick.AddListener(() => Dilouge.instance?.PlayDialogue(DecoupledLine));
        End(dec.Transform, "RoadEnd", arrival, arrival.LengthM - 35, arrival.LengthM + 3);
        ActivityProps.StopMarker(dec.Transform, "RoadEndMarker", arrival, arrival.LengthM - 6, scenery, glow).Stopper.GameObject.AddComponent<BobbingMarker>();
        // No engine is named, so the cue answers to whichever one is current. It lies 23 m ahead
        // of the end volume, leaving time to brake.
        Cue(dec.Transform, "BufferStopsCue", arrival, arrival.LengthM - 62, arrival.LengthM - 58, BufferStopsLine, null);
        dec.SetActive(false);
        return (shunt, dec);
    }

    /// <summary>The activity's end: the locomotive standing inside completes it, as at the end of a route.</summary>
    private static GameOverTrigger End(Transform parent, string name, Rail.Route route, double fromM, double toM) =>
        ActivityProps.Volume(parent, name, route, fromM, toM).AddComponent<GameOverTrigger>();

    /// <summary>
    /// The cue speaks once. With null as locomotive the current engine sets it off; with a named
    /// one it stays silent until that engine is the current one.
    /// </summary>
    private static void Cue(Transform parent, string name, Rail.Route route, double fromM, double toM, int line, GameObject? locomotive) =>
        ActivityProps.Volume(parent, name, route, fromM, toM).AddComponent<GuideCue>(c => { c.line = line; c.locomotive = locomotive; });

    /// <summary>Length over couplers of the rake the run selection builds (a mixed rake counts its ten coaches as the selected type).</summary>
    public static float RakeLengthM()
    {
        // An index outside the table falls back to the nearest design. The table must not be
        // empty, since Clamp throws when its upper bound is below the lower.
        int c = Math.Clamp(CustomModeSelectionApi.currentCoach, 0, CoachDesigns.Coaches.Length - 1);
        float coach = CoachDesigns.Coaches[c].LengthM + 1.2f;
        // Tested first, so a mixed rake wins over onlyLoco and over the coach limit, and adds no
        // generator cars.
        if (CustomModeSelectionApi.MixedCoachMode) return 10 * coach;
        if (CustomModeSelectionApi.onlyLoco) return 0f;
        // With 8 coaches at 25 m including the 1.2 m for couplers this is 200 m; two generator
        // cars at 20 m each would make it 240.
        float length = Math.Clamp(CustomModeSelectionApi.coachLimit, 0, QuickPlayTrain.MaxCoaches) * coach;
        if (CustomModeSelectionApi.GeneratorCarAvailable)
        {
            int g = Math.Clamp(CustomModeSelectionApi.currentGeneratorCar, 0, CoachDesigns.GeneratorCars.Length - 1);
            length += 2 * (CoachDesigns.GeneratorCars[g].LengthM + 1.2f);
        }
        return length;
    }

    /// <summary>The distance along a route nearest to a point (to a tenth of a metre).</summary>
    public static double Nearest(Rail.Route route, Vector3 point)
    {
        // Searches twice to save steps: every 2 m over the whole route, then every 0.1 m around
        // the best hit. A point nearest to 57.3 m is first found at 58, then refined between 56
        // and 60. Squared distances are enough for comparing.
        double best = 0, nearest = double.MaxValue;
        for (double d = 0; d <= route.LengthM; d += 2)
        {
            double gap = Vector3.DistanceSquared(route.PositionAt(d), point);
            if (gap < nearest) { nearest = gap; best = d; }
        }
        // The bounds keep the search on the route and also cover the last stretch that the 2 m
        // steps may miss, such as 100 to 101 on a 101 m route. Where a route passes the point
        // twice, the first search has already settled which pass counts.
        for (double d = Math.Max(0, best - 2); d <= Math.Min(route.LengthM, best + 2); d += 0.1)
        {
            double gap = Vector3.DistanceSquared(route.PositionAt(d), point);
            if (gap < nearest) { nearest = gap; best = d; }
        }
        return best;
    }
}
