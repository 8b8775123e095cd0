namespace Scamperoo.Engine;

/// <summary>Kinds of log message as log listeners see them, most severe first except for exceptions.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
