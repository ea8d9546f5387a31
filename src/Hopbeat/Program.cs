using Hopbeat;
using Hopbeat.Cli;

var cl = CommandLine.Parse(args, out var error);
if (cl == null)
{
    Console.Error.WriteLine($"hopbeat: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cl.Version)
{
    Console.WriteLine($"{GameLauncher.AppName} {GameVersion.Text}");
    return 0;
}
try
{
    return cl.Command != null ? SubCommands.Run(cl.Command, cl.CommandArgs) : GameLauncher.Run(cl);
}
catch (Exception e)
{
    // A failing disk, a folder taken away while a command ran, or a fault of ours: one line for
    // the user, the whole trace for the log, and the failure status.
    Console.Error.WriteLine($"hopbeat{(cl.Command != null ? " " + cl.Command : "")}: {Hopbeat.Platform.PlainText.Line(e.Message, 2000)}");
    Hopbeat.Platform.Log.Error($"stopped by {e.GetType().Name}: {e}");
    return 1;
}
