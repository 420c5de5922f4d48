using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;

namespace Mainline.Game.Authoring.Missions;

/// <summary>
/// The mission objects of a route scene (<c>MissionController.mission</c>): the two yard activities
/// (inert on a route without a yard), then one object per numbered mission with its start, its lines
/// and its destination volume (with a return leg to its start for a round trip).
/// </summary>
public static class MissionScene
{
    public static GameObject?[] Build(BuiltRoute built, RouteTrip.Built trip, RouteManager manager, float locomotiveLengthM, GameObject? engineStartUi,
        Yard.YardScene.Built? yard = null)
    {
        var route = built.Data;
        var root = new GameObject("Missions");
        var objects = new GameObject?[MissionTable.MissionObjectCount];
        // The yard activities where the route has a yard with its shunter; inert entries elsewhere.
        if (yard?.Shunter is not null)
            (objects[0], objects[1]) = Yard.YardMissions.Build(built, trip, root.Transform, locomotiveLengthM, engineStartUi, yard);
        else
        {
            objects[0] = Inert(root, "Mission_0_Shunting");
            objects[1] = Inert(root, "Mission_1_Decoupling");
        }
        int returnRoute = RouteTrip.ReturnRouteIndex(route);
        int returnLine = route.DoubleTrack ? 1 : 0;
        var portrait = HudSprites.GuidePortrait();

        foreach (var m in MissionTable.Numbered)
        {
            var start = Station(route, m.StartStation);
            var goal = Station(route, m.DestinationStation);
            bool back = m.Direction == RunDirection.Return;
            int runRoute = back ? returnRoute : 0;
            int otherRoute = back ? 0 : returnRoute;
            float FrontAt(StationData st, bool reversed) => reversed ? st.AtM + RouteTrip.StopShortOfEndM : st.AtM + st.LengthM - RouteTrip.StopShortOfEndM;

            var go = GameObject.Create($"Mission_{m.Index}_{m.Title.Replace(' ', '_')}", root.Transform);
            var setup = go.AddComponent<MissionSetup>();
            setup.routeIndex = runRoute;
            setup.position = trip.Measure.FractionForFront(runRoute, FrontAt(start, back), locomotiveLengthM);
            // A mission blanks the HUD: the free run's markers and end volume would only write over it.
            setup.freeRunOnly = new GameObject?[] { trip.EndVolume.GameObject, trip.OutboundMarkers };
            setup.engineStartUi = engineStartUi;
            setup.lines = m.Guide.Select((g, i) => Line(g, i, setup, portrait)).ToArray();

            // The destination: the platform on the line the mission runs on; a round trip comes back to the start.
            var dest = RouteTrip.PlatformVolume(go.Transform, "Destination", built, back ? returnLine : 0, goal);
            var end = dest.AddComponent<GameOverTrigger>();
            var home = RouteTrip.PlatformPose(built, back ? 0 : returnLine, start);
            end.trigger = dest.Transform;
            end.triggerPosition = home.Position;
            end.triggerRotation = home.Rotation;
            end.routeIndex = otherRoute;
            end.position = trip.Measure.FractionForFront(otherRoute, FrontAt(goal, !back), locomotiveLengthM);
            go.SetActive(false);
            objects[m.Index] = go;
        }
        return objects;
    }

    private static GameObject Inert(GameObject root, string name)
    {
        var go = GameObject.Create(name, root.Transform);
        go.SetActive(false);
        return go;
    }

    private static StationData Station(RouteData route, string name) =>
        route.Stations.FirstOrDefault(s => s.Name == name) is { Name: not null } st ? st
            : throw new InvalidOperationException($"Route {route.SceneName} has no station {name}");

    /// <summary>A guide line of a mission or an activity, with the set-up step its button runs.</summary>
    internal static dialogueDatas Line(GuideLineData g, int index, MissionSetup setup, Mainline.Engine.UI.Sprite portrait)
    {
        var line = new dialogueDatas
        {
            chraterName = MissionTable.GuideName,
            chracterDilougeText = g.Text,
            onCloseButtonText = g.Button,
            chracterIcon = portrait,
            chracterDilouge = Voices.Clip(g.Clip),
            isFinal = g.IsFinal,
        };
        switch (index)
        {
            case MissionTable.IntroLine: line.onNextButtonClick.AddListener(setup.AfterIntroduction); break;
            case MissionTable.PantographLine: line.onNextButtonClick.AddListener(setup.ShowEngineStart); break;
            case MissionTable.EngineRunningLine: line.onNextButtonClick.AddListener(setup.EngineOnAgain); break;
        }
        return line;
    }
}
