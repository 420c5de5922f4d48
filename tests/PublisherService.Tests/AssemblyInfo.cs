// Every test has its own folder, schema and port, so classes run side by side; the ones that drive
// the game run alone (the game keeps process-wide state).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Mainline.PublisherService.Tests
{
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class GameCollection
    {
        public const string Name = "the game, alone";
    }
}
