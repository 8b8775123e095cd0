namespace Scamperoo.Engine;

/// <summary>
/// A file the game reads gives its bytes only as they come (the kernel's log, /proc/kmsg, is such a file), and none
/// are there: a read would wait, perhaps for good, so it is not made.
/// </summary>
public sealed class ReadWouldWaitException() : IOException("a read of it would wait for bytes that may never come", SystemCalls.WouldBlock);
