/*
 * Parses the command line, then reports an error, prints help or runs the host, whose result
 * becomes the exit code.
 */
namespace Mainline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        // Null options mean parsing failed; exit code 2 tells callers so.
        if (options is null)
        {
            Console.Error.WriteLine("Mainline: " + error);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        return DesktopHost.Run(options);
    }
}
