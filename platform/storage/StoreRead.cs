namespace Scamperoo.Engine;

/// <summary>
/// A value read from the settings store and kept until the store changes (see <see cref="StoreStamp"/>): for what
/// screens and the run ask the store for every frame.
/// </summary>
public sealed class StoreRead<T>(Func<T> read)
{
    StoreStamp m_ReadAt;
    T m_Value = default!;

    public T Value
    {
        get
        {
            var now = StoreStamp.Now;
            if (!now.Matches(m_ReadAt))
            {
                m_Value = read();
                m_ReadAt = now;
            }
            return m_Value;
        }
    }
}
