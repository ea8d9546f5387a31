using Hopbeat;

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
if (cl.Command != null)
{
    return SubCommands.Run(cl.Command, cl.CommandArgs);
}
return GameLauncher.Run(cl);
