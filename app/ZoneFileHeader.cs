using System.Buffers.Binary;

namespace Scamperoo.App;

/// <summary>
/// What a zone file's headers claim, checked against the file they are in. The runtime sizes its tables from a
/// header's counts before it looks at how long the file is, so a header that claims two billion transitions takes
/// gigabytes (or stops the process for want of memory) whatever the file holds; and it takes each transition's local
/// time type from the file unchecked, so a type the file does not hold, or a second header with nothing after it,
/// ends the process at the first look at the local zone.
/// </summary>
public static class ZoneFileHeader
{
    /// <summary>A header: the mark, the version, fifteen bytes kept for later and six counts of four bytes.</summary>
    const int Length = 44;

    static ReadOnlySpan<byte> Mark => "TZif"u8;

    /// <summary>
    /// Why the file (whole, its mark checked) is no zone file its headers describe, in words that follow "a file of
    /// N bytes" in a note; null when it is one. The first header's data has times of four bytes; from version 2 on
    /// a second header follows it, whose data has times of eight, and then a footer the runtime reads.
    /// </summary>
    public static string? Damage(ReadOnlySpan<byte> file)
    {
        if (Block(file, 0, 4, out long end) is { } first) return first;
        // Version 2 and later: "2", "3", "4"; the first version's byte is 0.
        if (file[4] < (byte)'2') return null;
        if (Block(file, end, 8, out end) is { } second) return second;
        return end < file.Length ? null : CutShort;
    }

    const string CutShort = "that is cut short of what its zone header claims";

    /// <summary>
    /// Why the header at <paramref name="at"/> and the data it claims are not in the file; null when they are, with
    /// where the data ends in <paramref name="end"/>.
    /// </summary>
    static string? Block(ReadOnlySpan<byte> file, long at, int timeBytes, out long end)
    {
        end = at + Length;
        if (end > file.Length || !file[(int)at..].StartsWith(Mark)) return CutShort;
        var header = file.Slice((int)at, Length);
        long utcFlags = Count(header, 20), standardFlags = Count(header, 24), leaps = Count(header, 28);
        long transitions = Count(header, 32), types = Count(header, 36), letters = Count(header, 40);
        // Each transition's time and the number of its type, each type's six bytes, the abbreviations, each leap
        // second's time and count, and one flag a type in each of the two lists.
        long typesAt = end + transitions * timeBytes;
        end += transitions * (timeBytes + 1) + types * 6 + letters + leaps * (timeBytes + 4) + standardFlags + utcFlags;
        if (end > file.Length) return CutShort;
        // Every zone has a type, the one before its first transition.
        if (types == 0) return "whose zone header claims no local time type";
        foreach (byte type in file.Slice((int)typesAt, (int)transitions))
            if (type >= types) return "whose transitions name a local time type it does not hold";
        return null;
    }

    static long Count(ReadOnlySpan<byte> header, int at) => BinaryPrimitives.ReadUInt32BigEndian(header[at..]);
}
