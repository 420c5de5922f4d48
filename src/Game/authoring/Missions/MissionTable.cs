using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Authoring.Missions;

/// <summary>Which way a run goes along its route: away from the first station, or back towards it.</summary>
public enum RunDirection { Outbound, Return }

/// <summary>One line of the guide: the voice clip that says it, the words shown, and the button under it.</summary>
public sealed record GuideLineData(string Clip, string Text, string Button = "", bool IsFinal = false);

/// <summary>
/// A numbered mission on "Mumbai": where the train starts and where it must stop, the goal the
/// missions screen shows, and what the guide says. <see cref="Index"/> is the mission index of the
/// run selection (and of <c>MissionController.mission</c>); <see cref="Number"/> is what players see.
/// </summary>
public sealed record MissionData
{
    public required int Index { get; init; }
    public required string Title { get; init; }
    public required string Goal { get; init; }
    public required string StartStation { get; init; }
    public required string DestinationStation { get; init; }
    public required RunDirection Direction { get; init; }
    /// <summary>Line 0 introduces the run, line 1 asks for the pantograph, line 2 is said once the engine runs.</summary>
    public required GuideLineData[] Guide { get; init; }

    public int Number => Index - MissionTable.FirstNumberedIndex + 1;

    /// <summary>"Mission 1" … "Mission 6".</summary>
    public string Label => "Mission " + Number;
}

/// <summary>
/// The numbered missions of "Mumbai" (mission indices 2 to 7). Indices 0 and 1 are the shunting and
/// decoupling activities, which have their own content. The missions screen lists these; the route
/// scene builds one mission object from each; the voice clips are made from the same texts.
/// </summary>
public static class MissionTable
{
    public const int FirstNumberedIndex = 2;
    public const int LastNumberedIndex = 7;
    /// <summary>Entries of <c>MissionController.mission</c>: the two activities, then the numbered missions.</summary>
    public const int MissionObjectCount = LastNumberedIndex + 1;

    /// <summary>The guide's line roles, the same in every mission.</summary>
    public const int IntroLine = 0;
    public const int PantographLine = 1;
    /// <summary>Played when the engine has started (the guide's pantograph line).</summary>
    public const int EngineRunningLine = 2;

    public const string GuideName = "Meera Rao";

    private const string Next = "";
    private const string Ok = "OK";
    private const string Go = "Let's go";

    public static readonly MissionData[] Numbered =
    {
        new()
        {
            Index = 2,
            Title = "First Local",
            Goal = "Start the first local of the day at Fort Terminus and stop in the platform at Girgaon Road.",
            StartStation = MumbaiRoute.FortTerminus,
            DestinationStation = MumbaiRoute.GirgaonRoad,
            Direction = RunDirection.Outbound,
            Guide = new GuideLineData[]
            {
                new("guide-m2-0", "Good morning! I'm Meera, your instructor on the suburban line. We'll take the first local out of Fort Terminus and stop at Girgaon Road.", Next),
                new("guide-m2-1", "First we need power. Press Raise Pantograph and wait for it to touch the wire.", Ok, IsFinal: true),
                new("guide-m2-2", "We have power. Open the throttle gently, keep under the limit boards, and stop with the cab at the end of the Girgaon Road platform.", Go, IsFinal: true),
            },
        },
        new()
        {
            Index = 3,
            Title = "Through the Works",
            Goal = "Run from Girgaon Road past the carriage works at 30 km/h and stop at Parel Works.",
            StartStation = MumbaiRoute.GirgaonRoad,
            DestinationStation = MumbaiRoute.ParelWorks,
            Direction = RunDirection.Outbound,
            Guide = new GuideLineData[]
            {
                new("guide-m3-0", "Welcome back. Today we run from Girgaon Road to Parel Works, right past the carriage works.", Next),
                new("guide-m3-1", "Raise the pantograph to bring the engine to life.", Ok, IsFinal: true),
                new("guide-m3-2", "Power is on. There are people at work beside the track, so hold thirty kilometres an hour through the works, then stop at Parel Works.", Go, IsFinal: true),
            },
        },
        new()
        {
            Index = 4,
            Title = "Over the Creek",
            Goal = "Cross the Mahim creek bridge at 60 km/h and stop at Santacruz, the end of the line.",
            StartStation = MumbaiRoute.ParelWorks,
            DestinationStation = MumbaiRoute.Santacruz,
            Direction = RunDirection.Outbound,
            Guide = new GuideLineData[]
            {
                new("guide-m4-0", "This morning's working takes us from Parel Works over the Mahim creek bridge to Santacruz.", Next),
                new("guide-m4-1", "As always, raise the pantograph first.", Ok, IsFinal: true),
                new("guide-m4-2", "We're ready. The bridge is limited to sixty, so keep it steady over the water, and stop at Santacruz before the buffer stops.", Go, IsFinal: true),
            },
        },
        new()
        {
            Index = 5,
            Title = "The Whole Line",
            Goal = "Drive the whole line from Fort Terminus to Santacruz, keeping to every limit.",
            StartStation = MumbaiRoute.FortTerminus,
            DestinationStation = MumbaiRoute.Santacruz,
            Direction = RunDirection.Outbound,
            Guide = new GuideLineData[]
            {
                new("guide-m5-0", "Now the whole line, from Fort Terminus all the way to Santacruz: five stations, tight curves, the works and the creek.", Next),
                new("guide-m5-1", "Raise the pantograph and let's get going.", Ok, IsFinal: true),
                new("guide-m5-2", "Watch every limit board and brake early: a long train needs room to stop. Bring it to rest in the Santacruz platform.", Go, IsFinal: true),
            },
        },
        new()
        {
            Index = 6,
            Title = "Up Local",
            Goal = "Take the up local from Santacruz back towards the city and stop at Mahim Creek.",
            StartStation = MumbaiRoute.Santacruz,
            DestinationStation = MumbaiRoute.MahimCreek,
            Direction = RunDirection.Return,
            Guide = new GuideLineData[]
            {
                new("guide-m6-0", "We're on the up line now, heading back towards the city. Our stop is Mahim Creek.", Next),
                new("guide-m6-1", "Raise the pantograph to start.", Ok, IsFinal: true),
                new("guide-m6-2", "Running towards town the boards come in the other order, so read them early, and stop at Mahim Creek.", Go, IsFinal: true),
            },
        },
        new()
        {
            Index = 7,
            Title = "Late Evening Run",
            Goal = "A late evening run to the terminus: bring the train from Mahim Creek into Fort Terminus.",
            StartStation = MumbaiRoute.MahimCreek,
            DestinationStation = MumbaiRoute.FortTerminus,
            Direction = RunDirection.Return,
            Guide = new GuideLineData[]
            {
                new("guide-m7-0", "Last train of the day: a late evening run from Mahim Creek to the terminus.", Next),
                new("guide-m7-1", "Raise the pantograph one last time.", Ok, IsFinal: true),
                new("guide-m7-2", "The terminus has buffer stops at the end of the platform, so come in slowly at thirty and stop inside Fort Terminus. Good luck!", Go, IsFinal: true),
            },
        },
    };

    /// <summary>The numbered mission with this mission index, or none (the activities and unknown indices).</summary>
    public static MissionData? ByIndex(int missionIndex)
    {
        foreach (var m in Numbered)
            if (m.Index == missionIndex) return m;
        return null;
    }
}
