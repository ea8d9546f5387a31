using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>Where the game keeps its files, and the few things it asks of the desktop.</summary>
public sealed class ApplicationState
{
    internal ApplicationState(EngineOptions options)
    {
        if (!IsPlainName(options.AppName))
        {
            throw new ArgumentException($"the application name '{options.AppName}' is not a plain file name", nameof(options));
        }
        productName = string.IsNullOrWhiteSpace(options.Title) ? options.AppName : options.Title;
        appName = options.AppName;
        if (!string.IsNullOrEmpty(options.DataDir))
        {
            persistentDataPath = Path.GetFullPath(options.DataDir);
            LogFolder = Path.Combine(persistentDataPath, "logs");
        }
        else
        {
            persistentDataPath = Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), options.AppName);
            LogFolder = Path.Combine(XdgFolder("XDG_STATE_HOME", ".local/state"), options.AppName);
        }
        Directory.CreateDirectory(persistentDataPath);
        contentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>True for a name that can stand as one folder or file name anywhere.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name != "." && name != ".." &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static string XdgFolder(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return v;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallback);
    }

    /// <summary>The short name from the options: folders and the log file are named after it.</summary>
    public string appName { get; }

    /// <summary>The application's title from the options.</summary>
    public string productName { get; }

    public string persistentDataPath { get; }
    public string LogFolder { get; }
    public string contentRoot { get; }
    public bool isMobilePlatform => false;
    public bool runInBackground { get; set; } = true;
    public int targetFrameRate { get; set; } = 60;

    /// <summary>
    /// The frame cap the player chose (0: none), which wins over <see cref="targetFrameRate"/>;
    /// null to follow the game's own target.
    /// </summary>
    public int? PlayerFrameCap { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>The last address handed to the desktop's handler (tests look here).</summary>
    public string? LastOpenedUrl { get; private set; }

    /// <summary>When false, addresses are only recorded, not handed to the desktop (tests, headless runs).</summary>
    public bool OpenUrlsForReal { get; set; } = true;

    public void Quit()
    {
        QuitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>Opens a web address with the desktop's handler. Only http, https and mailto addresses are passed on.</summary>
    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"not opening '{url}': only web and mail addresses are opened");
            return;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        Log.Info($"opening {uri.AbsoluteUri}");
        if (!OpenUrlsForReal)
        {
            return;
        }
        string address = uri.AbsoluteUri;
        try
        {
            var psi = new ProcessStartInfo(UrlOpener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(address);
            var p = Process.Start(psi);
            if (p == null)
            {
                NotOpened(address, "the handler did not start");
                return;
            }
            // The handler reports a missing browser by its exit status, after a moment: wait for it
            // off the main thread.
            _ = Task.Run(() =>
            {
                using (p)
                {
                    p.StandardOutput.ReadToEnd();
                    string err = p.StandardError.ReadToEnd();
                    if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
                    {
                        return;
                    }
                    if (p.ExitCode != 0)
                    {
                        NotOpened(address, $"{UrlOpener} exited with status {p.ExitCode}{(err.Length > 0 ? ": " + err.Trim() : "")}");
                    }
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            NotOpened(address, e.Message);
        }
    }

    /// <summary>The program that opens addresses on this desktop.</summary>
    public string UrlOpener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private string? _unopened;

    private void NotOpened(string address, string why)
    {
        Log.Warning($"no desktop handler for {address}: {why}");
        Interlocked.Exchange(ref _unopened, address);
    }

    /// <summary>
    /// The last address the desktop could not open, once (then null): the game shows it, so that
    /// the player can open it by hand. Safe to call from the main thread at any time.
    /// </summary>
    public string? TakeUnopenedUrl() => Interlocked.Exchange(ref _unopened, null);
}
