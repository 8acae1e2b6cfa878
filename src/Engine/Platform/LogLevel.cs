/*
 * Severity of a log line; Log.Prefix turns it into a tag.
 */
namespace TugOfWool.Engine.Platform;

public enum LogLevel
{
    Error,
    Warning,
    Info,
}
