/*
 * Severity of a log line; Error goes to the console's error stream, others to standard output.
 */
namespace SkyQuarry.Engine.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
