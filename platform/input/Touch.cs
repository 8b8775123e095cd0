using System.Collections;

namespace Scamperoo.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen as seen in the current frame. Positions are pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame (zero in the frame the touch began).</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>1 for a first tap, 2 when it follows a short tap close by within <see cref="Input.multiTapTime"/>, and so on.</summary>
    public int tapCount;
    /// <summary>Unscaled seconds since the touch last changed position (zero in the frame it began).</summary>
    public float deltaTime;

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"touch {fingerId} {phase} at {position.x:F1},{position.y:F1} taps {tapCount}");
}

/// <summary>The touches of this frame, readable by index or with foreach without allocating.</summary>
public readonly struct TouchList : IReadOnlyList<Touch>
{
    readonly Touch[] m_Items;
    readonly int m_Count;
    internal TouchList(Touch[] items, int count) { m_Items = items; m_Count = count; }

    public int Count => m_Count;
    public int Length => m_Count;
    public Touch this[int index] => (uint)index < (uint)m_Count ? m_Items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Enumerator GetEnumerator() => new(m_Items, m_Count);
    IEnumerator<Touch> IEnumerable<Touch>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Touch>
    {
        readonly Touch[] m_Items;
        readonly int m_Count;
        int m_Index;
        internal Enumerator(Touch[] items, int count) { m_Items = items; m_Count = count; m_Index = -1; }
        public readonly Touch Current => m_Items[m_Index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++m_Index < m_Count;
        public void Reset() => m_Index = -1;
        public readonly void Dispose() { }
    }
}
