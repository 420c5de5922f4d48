namespace Mainline.PublisherService;

/// <summary>Standalone entry: <c>dotnet run --project src/PublisherService -- serve</c>.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => PublisherHost.RunAsync(args);
}
