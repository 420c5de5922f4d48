namespace oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The quick-play train: locomotive 0 with nine coaches of type 13 between two generator cars 4. It is
/// also what a run falls back to when the stored selection names a model the route does not have.
/// </summary>
public static class QuickPlayTrain
{
    public const int Locomotive = 0;
    public const int Coach = 13;
    public const int CoachLimit = 9;
    public const int GeneratorCar = 4;

    /// <summary>
    /// The most coaches a single-type rake is built with: the mixed rake's ten, the longest any screen
    /// asks for. Ten ICF coaches between two generator cars still stand within a 300 m platform.
    /// </summary>
    public const int MaxCoaches = 10;
}
