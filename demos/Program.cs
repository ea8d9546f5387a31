/*
 * Runs one demo scene named on the command line. The arguments are read first, then turned into
 * engine options, and DemoScenes.Boot loads the scene into either a headless host or a window. The
 * exit code is 0 after a run or --help, 2 for bad arguments or an unknown scene, and 3 when the
 * window cannot be opened.
 */
using System.Globalization;
using Hopbeat.Demos;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

const string usage = """
    usage: dotnet run --project demos -- NAME [options]
    demos: UiTest, AudioTest, RenderTest, Showcase
    options:
      --size WxH          window size in pixels (default 540x960)
      --frames N          stop after N frames
      --screenshot FILE   save a PNG of the last frame
      --headless          run without a window (600 frames unless --frames says otherwise)
      --data-dir DIR      keep preferences and logs under DIR
    """;

string? name = null, shot = null, dataDir = null;
int width = 540, height = 960;
int? frames = null;
bool headless = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Moves the loop's own index, so a value is not read again as an option; null at the end of
    // the arguments.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        case "--headless":
            headless = true;
            break;
        case "--screenshot":
            shot = Next();
            break;
        case "--data-dir":
            dataDir = Next();
            break;
        // When the guard fails, as for "--frames 0", matching goes on to the default case, which
        // still reports the option's name from a.
        case "--frames" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
            frames = n;
            break;
        case "--size" when Next() is { } s && s.Split('x') is [var w, var h]
            && int.TryParse(w, CultureInfo.InvariantCulture, out width) && int.TryParse(h, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0:
            break;
        // A second bare word fails the null test and is rejected below.
        case var _ when !a.StartsWith('-') && name == null:
            name = a;
            break;
        default:
            Console.Error.WriteLine($"hopbeat-demos: bad or unknown option '{a}'");
            Console.Error.WriteLine(usage);
            return 2;
    }
}
if (name == null)
{
    Console.Error.WriteLine(usage);
    return 2;
}

var options = new EngineOptions { AppName = "hopbeat-demos", Title = "Hopbeat demos", DataDir = dataDir, Width = width, Height = height, Headless = headless };
if (headless)
{
    using var host = new HeadlessHost(options);
    if (!DemoScenes.Boot(host.Engine, name))
    {
        return 2;
    }
    host.RunFrames(frames ?? 600);
    return 0;
}
WindowHost window;
// Just the constructor is guarded, so these exceptions still surface if a running scene throws
// them.
try
{
    window = new WindowHost(options);
}
catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
{
    Console.Error.WriteLine($"hopbeat-demos: {e.Message}");
    return 3;
}
using (window)
{
    if (!DemoScenes.Boot(window.Engine, name))
    {
        return 2;
    }
    window.Run(frames, shot);
}
return 0;
