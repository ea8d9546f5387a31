using System.Text;

namespace Hopbeat.Platform;

/// <summary>
/// The diagnostic log: a file under the state folder and standard error, each line with its time
/// and level. Thread-safe; never shown to the player.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static RotatingLogFile? _file;
    private static string? _filePath;
    private static bool _toStdErr = true;

    /// <summary>Every line, as written; tests and the diagnostics overlay listen here.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath => _filePath;

    /// <summary>
    /// Writes to NAME.log in the folder (appending) and, when asked, to standard error. The file is
    /// rotated by size (NAME.log.1 to .3 keep the older lines; see <see cref="RotatingLogFile"/>).
    /// </summary>
    public static void Configure(string folder, string name, bool toStdErr)
    {
        lock (Gate)
        {
            _toStdErr = toStdErr;
            var path = Path.Combine(folder, name + ".log");
            if (path == _filePath && _file != null)
            {
                return;
            }
            _file?.Dispose();
            _file = null;
            _filePath = path;
            try
            {
                Directory.CreateDirectory(folder);
                _file = new RotatingLogFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} unavailable: {e.Message}");
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {tag} {message}";
        lock (Gate)
        {
            // A full disk must not take the game down with it: the file drops the line.
            _file?.WriteLine(line);
            if (_toStdErr)
            {
                Console.Error.WriteLine(line);
            }
        }
        Written?.Invoke(level, message);
    }

    public static void Flush()
    {
        lock (Gate)
        {
            _file?.Flush();
        }
    }
}
