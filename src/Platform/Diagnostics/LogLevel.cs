/*
 * Grades log lines; Log.Write turns the level into a five-character tag.
 */
namespace Hopbeat.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
