using Duskhall.Engine;

/// <summary>Entry point: parses the flags, wires the engine to a window or runs headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (LaunchOptions.UsageException e)
        {
            Console.Error.WriteLine($"Duskhall: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            // Asked for: the usage is the answer, on standard output.
#pragma warning disable RS0030
            Console.WriteLine(LaunchOptions.Usage);
#pragma warning restore RS0030
            return 0;
        }
        return GameBoot.Run(options);
    }
}
