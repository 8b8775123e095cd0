/// <summary>One log message the editor kept: its kind (error 0, assert 1, warning 2, log 3, exception 4) and text.</summary>
public class RELog
{
    public LogType LType;
    public string Message;

    public RELog(LogType type, string message)
    {
        LType = type;
        Message = message ?? "";
    }
}
