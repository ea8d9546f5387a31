namespace Hopbeat;

/// <summary>The hopbeat sub-commands (the song server and the like).</summary>
public static class SubCommands
{
    public static int Run(string command, string[] args)
    {
        switch (command)
        {
            default:
                Console.Error.WriteLine($"hopbeat: unknown command '{command}'");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
        }
    }
}
