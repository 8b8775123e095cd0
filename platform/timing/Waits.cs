namespace Scamperoo.Engine;

/// <summary>Wait this many seconds of scaled time (frozen at time scale 0). Holds only the duration, so one
/// instance can be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after the late steps of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume at the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait that ends when <see cref="keepWaiting"/> turns false; checked once a frame after the per-frame steps.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomWait
{
    readonly Func<bool> m_Condition;
    public WaitUntil(Func<bool> condition) { m_Condition = condition; }
    public override bool keepWaiting => !m_Condition();
}

public sealed class WaitWhile : CustomWait
{
    readonly Func<bool> m_Condition;
    public WaitWhile(Func<bool> condition) { m_Condition = condition; }
    public override bool keepWaiting => m_Condition();
}

/// <summary>Work that finishes over frames (scene loads, web requests); a sequence can yield it.</summary>
public abstract class AsyncOperation
{
    public virtual bool isDone { get; protected set; }
    public virtual float progress { get; protected set; }
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    protected void Complete()
    {
        if (isDone) return;
        isDone = true; progress = 1f;
        completed?.Invoke(this);
    }
}

/// <summary>Shorthands for the waits sequences yield most.</summary>
public static class Wait
{
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitForFixedUpdate FixedStep => WaitForFixedUpdate.Instance;
    public static object? NextFrame => null;
}
