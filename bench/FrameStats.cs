using System.Diagnostics;

namespace Scamperoo.Bench;

/// <summary>What kind of frame was just stepped, told from what changed in the run during it (<see cref="FrameWatch"/>).</summary>
public enum FrameKind { Quiet, CellChange, AreaTransition, Ring, Event }

/// <summary>Times and allocations of single frames, kept per kind of frame.</summary>
public sealed class FrameStats
{
    readonly Dictionary<FrameKind, List<double>> m_Micros = new();
    readonly Dictionary<FrameKind, long> m_Bytes = new();
    // Per kind: the slowest frame so far and whether a garbage collection ran inside it.
    readonly Dictionary<FrameKind, (double Micros, bool Collected)> m_Worst = new();
    (double Micros, bool Collected) m_WorstOfAll;
    public long TotalBytes { get; private set; }
    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }
    public int QuietAllocatingFrames { get; private set; }

    public FrameStats()
    {
        foreach (var k in Enum.GetValues<FrameKind>()) { m_Micros[k] = new List<double>(1 << 16); m_Bytes[k] = 0; m_Worst[k] = (-1, false); }
        m_WorstOfAll = (-1, false);
    }

    /// <summary>Steps one frame of the driver and files it.</summary>
    public FrameKind Step(RunDriver d)
    {
        var watch = FrameWatch.Before(d.Run);
        int collections = GC.CollectionCount(0);
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        d.Frame();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
        bool collected = GC.CollectionCount(0) != collections;

        var kind = watch.After();

        double micros = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        m_Micros[kind].Add(micros);
        if (micros > m_Worst[kind].Micros) m_Worst[kind] = (micros, collected);
        if (micros > m_WorstOfAll.Micros) m_WorstOfAll = (micros, collected);
        m_Bytes[kind] += bytes;
        TotalBytes += bytes;
        Frames++;
        if (bytes > 0)
        {
            AllocatingFrames++;
            if (kind == FrameKind.Quiet) QuietAllocatingFrames++;
        }
        return kind;
    }

    public int Count(FrameKind k) => m_Micros[k].Count;
    public long Bytes(FrameKind k) => m_Bytes[k];
    /// <summary>Bytes allocated per frame of the kind; not a number when none of that kind was stepped.</summary>
    public double BytesPerFrame(FrameKind k) => Count(k) > 0 ? Bytes(k) / (double)Count(k) : double.NaN;

    public IEnumerable<double> All => m_Micros.Values.SelectMany(v => v);

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    static string Row(string name, IEnumerable<double> values, long bytes, int frames, bool collected)
    {
        var v = values.ToArray();
        if (v.Length == 0) return $"| {name} | 0 | - | - | - | - | - |";
        return $"| {name} | {v.Length} | {Percentile(v, 50):0.0} | {Percentile(v, 99):0.0} | {v.Max():0.0} | {(collected ? "yes" : "no")} | {(frames > 0 ? bytes / (double)frames : 0):0.0} |";
    }

    public void Print(TextWriter w)
    {
        w.WriteLine("| frames | count | median µs | p99 µs | max µs | collection in the max frame | bytes/frame |");
        w.WriteLine("|---|---|---|---|---|---|---|");
        w.WriteLine(Row("all", All, TotalBytes, Frames, m_WorstOfAll.Collected));
        foreach (var k in Enum.GetValues<FrameKind>()) w.WriteLine(Row(k.ToString(), m_Micros[k], m_Bytes[k], Count(k), m_Worst[k].Collected));
    }
}
