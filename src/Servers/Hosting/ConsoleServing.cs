using System.Runtime.InteropServices;

namespace Hopbeat.Servers;

/// <summary>How a server started from the command line runs: until Ctrl+C or SIGTERM.</summary>
public static class ConsoleServing
{
    /// <summary>Prints the banner, waits for Ctrl+C or SIGTERM, then prints that it stopped.</summary>
    public static void UntilStopped(string banner, string stopped)
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                stop.Set();
            });
            Console.WriteLine(banner);
            Console.Out.Flush();
            stop.Wait();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        Console.WriteLine(stopped);
    }
}
