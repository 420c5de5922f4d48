using Mainline.Engine;

/// <summary>The coach types of a mixed rake, chosen in the garage; lives for the process, never stored.</summary>
public static class MixedCoachData
{
    public static List<int> mixedCoachData { get; private set; } = new();

    [ProcessReset]
    private static void Reset() => mixedCoachData = new List<int>();
}
