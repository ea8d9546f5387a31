using System.Globalization;
using Glimmo.Tamba;
using Hopbeat.Autoplay;
using Hopbeat.Cli;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.SceneDefs;

namespace Hopbeat;

/// <summary>Creates the engine for the command line, loads the first scene and runs it.</summary>
public static class GameLauncher
{
    /// <summary>The game's folders and log file are named after this.</summary>
    public const string AppName = "hopbeat";
    public const string Title = "Hopbeat";

    public static EngineOptions OptionsFrom(CommandLine cl)
    {
        var o = new EngineOptions
        {
            AppName = AppName,
            Title = Title,
            Version = GameVersion.Text,
            DataDir = cl.DataDir,
            Width = cl.Width,
            Height = cl.Height,
            Headless = cl.Headless,
        };
        if (!cl.SizeGiven)
        {
            // The window opens where, and as large as, it was when it last closed.
            o.Settings[EngineSettings.WindowRestoreName] = "1";
        }
        if (cl.SongServer != null)
        {
            o.Settings[GameSettings.SongServerName] = cl.SongServer;
        }
        if (cl.VideoSite != null)
        {
            o.Settings[GameSettings.VideoSiteName] = cl.VideoSite;
        }
        if (cl.MusicDir != null)
        {
            o.Settings[EngineSettings.MusicDirName] = Path.GetFullPath(cl.MusicDir);
        }
        if (cl.Autoplay)
        {
            o.Settings[GameSettings.AutoplayName] = "1";
        }
        if (cl.Song != null)
        {
            o.Settings[GameSettings.SongName] = cl.Song;
        }
        if (cl.Video != null)
        {
            o.Settings[GameSettings.VideoName] = Path.GetFullPath(cl.Video);
        }
        if (cl.Report != null)
        {
            o.Settings[GameSettings.ReportName] = Path.GetFullPath(cl.Report);
        }
        if (cl.MissAt is int missAt)
        {
            o.Settings[GameSettings.AutoplayMissName] = missAt.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (key, value) in cl.Sets)
        {
            o.Settings[key] = value;
        }
        if (cl.MaxFps.HasValue)
        {
            o.Settings[EngineSettings.MaxFpsName] = cl.MaxFps.Value.ToString(CultureInfo.InvariantCulture);
        }
        if (cl.Msaa != null)
        {
            o.Settings[EngineSettings.MsaaName] = cl.Msaa;
        }
        return o;
    }

    /// <summary>Why <paramref name="dir"/> cannot be the data folder, or null when it can (it is made when missing).</summary>
    public static string? DataDirProblem(string? dir)
    {
        // No folder was named, so there is nothing to check or create.
        if (dir == null)
        {
            return null;
        }
        try
        {
            string full = Path.GetFullPath(dir);
            // Tested before creating the folder, so that a file in the way gets its own plain
            // message.
            if (File.Exists(full))
            {
                return $"--data-dir '{dir}' is a file, not a folder";
            }
            // Does nothing when the folder already exists. After a null result for a named folder,
            // the folder is there.
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir '{dir}' cannot be used as a folder: {e.Message}";
        }
    }

    /// <summary>With --autoplay the bots drive the pointer; with --report (or autoplay) the run is recorded. The only door from the game to its tooling.</summary>
    public static RunTools? AddRunTools(Engine engine) => RunTools.Install(engine);

    /// <summary>Sets the build list and loads the first scene (or the one asked for).</summary>
    public static bool Boot(Engine engine, string? sceneName)
    {
        engine.Scenes.SetBuildList(GameScenes.BuildList());
        GameSettings.Check(engine);
        if (GameSettings.Of(engine).Video is { } video)
        {
            // The same hand-over an imported video makes: the game scene plays it as the run.
            engine.Prefs.SetString(PrefKeys.VideoPathToPlay, video);
            engine.Prefs.SetInt(PrefKeys.YT, 1);
            // A video reaches the game through the video search screen, which has shown its first-song hint by then.
            engine.Prefs.SetInt(PrefKeys.SongPlayedOnce, 1);
        }
        if (sceneName != null)
        {
            int index = engine.Scenes.IndexOf(sceneName);
            if (index < 0)
            {
                Log.Error($"no scene named '{sceneName}'; scenes: {string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name))}");
                return false;
            }
            engine.Scenes.LoadImmediate(index);
        }
        else
        {
            engine.Scenes.LoadImmediate(0);
        }
        return true;
    }

    public static int Run(CommandLine cl)
    {
        if (DataDirProblem(cl.DataDir) is { } problem)
        {
            Console.Error.WriteLine($"hopbeat: {problem}");
            return 2;
        }
        var options = OptionsFrom(cl);
        if (cl.Headless)
        {
            using var host = new HeadlessHost(options);
            AddRunTools(host.Engine);
            if (!Boot(host.Engine, cl.Scene))
            {
                return 2;
            }
            host.RunFrames(cl.Frames ?? 600);
            host.Engine.Prefs.Save();
            Log.Info($"headless run ended after {host.Engine.Time.frameCount} frames");
            return 0;
        }
        WindowHost window;
        try
        {
            window = new WindowHost(options);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"hopbeat: {e.Message}");
            return 3;
        }
        using (window)
        {
            if (AddRunTools(window.Engine) is { } tools)
            {
                window.FrameDone += t => tools.RecordWindowFrame(t.Whole, t.BeforeSwap);
            }
            if (!Boot(window.Engine, cl.Scene))
            {
                return 2;
            }
            window.Run(cl.Frames, cl.Screenshot);
        }
        return 0;
    }
}
