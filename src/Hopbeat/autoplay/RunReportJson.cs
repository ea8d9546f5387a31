using System.Text.Json;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>Writing a run report: the file whole, or not at all; figures rounded alike.</summary>
internal static class RunReportJson
{
    /// <summary>Writes the report whole under a fresh name and moves it over <paramref name="path"/>; false (and a log line) on failure.</summary>
    public static bool Write(string path, Action<Utf8JsonWriter> body, string what)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            SafeFile.Write(path, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                body(w);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: could not write {path}: {e.Message}");
            return false;
        }
    }

    public static double Round(double v) => Math.Round(v, 3);
}
