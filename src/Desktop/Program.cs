/*
 * Parses the arguments and hands the options to the desktop host, whose result becomes the process
 * exit code.
 */
namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            // Errors go to standard error, leaving standard output for help that was asked for.
            Console.Error.WriteLine($"SkateRacer: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        return DesktopHost.Run(options);
    }
}
