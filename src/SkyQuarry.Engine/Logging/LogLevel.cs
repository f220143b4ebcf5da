/*
 * Ranks log severity in ascending order, from Info at 0 to Error at 2.
 */
namespace SkyQuarry.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
