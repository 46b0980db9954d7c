namespace Snapshape.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"snapshape: {error} (see --help)");
            return GameHost.ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(options.HelpText);
            return GameHost.ExitOk;
        }
        return GameHost.Run(options, Console.Out, Console.Error);
    }
}
