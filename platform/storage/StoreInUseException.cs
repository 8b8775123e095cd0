namespace Scamperoo.Engine;

/// <summary>A <see cref="FileKeyValueStore"/> was opened on a file another store (in this process or another) has open.</summary>
public sealed class StoreInUseException : IOException
{
    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    public StoreInUseException(string filePath, string message, Exception inner) : base(message, inner) => FilePath = filePath;
}
