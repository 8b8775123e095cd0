using System.Buffers.Binary;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A zone file is taken only when it holds what its headers claim.</summary>
public sealed class ZoneFileHeaderTests
{
    const string Zones = "/usr/share/zoneinfo";

    /// <summary>Every zone file of the system, a link or not, holds what its headers claim.</summary>
    [Fact]
    public void EveryZoneFileOfTheSystemIsTaken()
    {
        if (!Directory.Exists(Zones)) return;
        int taken = 0;
        foreach (string file in Directory.EnumerateFiles(Zones, "*", SearchOption.AllDirectories))
        {
            byte[] bytes = File.ReadAllBytes(file);
            if (!bytes.AsSpan().StartsWith("TZif"u8)) continue;
            Assert.True(ZoneFileHeader.Damage(bytes) is null, file + ": " + ZoneFileHeader.Damage(bytes));
            taken++;
        }
        Assert.True(taken > 300, taken + " zone files");
    }

    /// <summary>
    /// A zone file cut anywhere before its footer's first byte claims more than it holds; cut inside the footer it
    /// holds all its headers claim (the runtime then reads no rule from the footer, and nothing past the file).
    /// </summary>
    [Fact]
    public void AZoneFileCutBeforeItsFooterIsRefused()
    {
        byte[] zone = NewYork();
        int footer = Array.LastIndexOf(zone, (byte)'\n', zone.Length - 2);
        for (int length = 44; length <= zone.Length; length++)
        {
            string? damage = ZoneFileHeader.Damage(zone.AsSpan(0, length));
            if (length <= footer) Assert.True(damage == "that is cut short of what its zone header claims", length + ": " + damage);
            else Assert.True(damage is null, length + ": " + damage);
        }
    }

    /// <summary>A count of 2³¹−1 in any field of either header claims gigabytes of a file of a few kilobytes.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ACountNoFileHoldsInEitherHeaderIsRefused(int header)
    {
        byte[] zone = NewYork();
        int at = header == 0 ? 0 : SecondHeader(zone);
        for (int field = 20; field < 44; field += 4)
        {
            byte[] damaged = (byte[])zone.Clone();
            BinaryPrimitives.WriteUInt32BigEndian(damaged.AsSpan(at + field), int.MaxValue);
            Assert.True(ZoneFileHeader.Damage(damaged) == "that is cut short of what its zone header claims", "field at " + field);
        }
    }

    /// <summary>The damaged zone files the tests set aside: each is small, begins with the mark and passes any check of length.</summary>
    public static byte[] Damaged(string kind) => kind switch
    {
        // The mark, and then bytes that are no header, which claim counts of hundreds of millions.
        "bytes 0 to 255 four times" => [.. "TZif"u8, .. Enumerable.Range(0, 1024).Select(i => (byte)i)],
        "two billion transitions" => FirstVersion(0x7ffffff0, 0, new byte[100]),
        // One transition, at 1970, to type 5, one type (an hour east of UTC) and one abbreviation letter.
        "a transition to a type it does not hold" => FirstVersion(1, 1, [0, 0, 0, 0, 5, 0, 0, 0x0e, 0x10, 0, 0, 0]),
        "transitions and no type" => FirstVersion(1, 0, [0, 0, 0, 0, 0, 0]),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>A first-version header claiming the transitions, the types and one abbreviation letter, then the data.</summary>
    static byte[] FirstVersion(uint transitions, uint types, byte[] data)
    {
        var header = new byte[44];
        "TZif"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(32), transitions);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(36), types);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(40), 1);
        return [.. header, .. data];
    }

    static byte[] NewYork() => File.ReadAllBytes(Path.Combine(Zones, "America", "New_York"));

    /// <summary>Where the second header starts: past the first one's data, whose times take four bytes each.</summary>
    static int SecondHeader(byte[] zone)
    {
        long Count(int at) => BinaryPrimitives.ReadUInt32BigEndian(zone.AsSpan(at));
        return (int)(44 + Count(32) * 5 + Count(36) * 6 + Count(40) + Count(28) * 8 + Count(24) + Count(20));
    }
}
