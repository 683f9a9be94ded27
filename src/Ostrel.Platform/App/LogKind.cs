/*
 * Grades a log line, which decides its console stream and prefix.
 */
namespace Ostrel.Platform.App;

public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
