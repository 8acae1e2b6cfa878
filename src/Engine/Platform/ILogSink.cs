/*
 * Takes each log message as a level and its text.
 */
namespace TugOfWool.Engine.Platform;

public interface ILogSink
{
    void Write(LogLevel level, string text);
}
