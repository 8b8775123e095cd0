using System.Buffers.Binary;

namespace Scamperoo.Engine;

/// <summary>
/// A JPEG's markers walked before the decoder sees it: its frame (size, sample depth and coding) and how many scans
/// it holds. The decoder walks every block of the picture once a scan, and a progressive scan that codes nothing
/// takes a few bytes (a run of empty blocks as long as the picture), so a small file of thousands of scans would
/// keep it busy for minutes. The scripts of libjpeg, which the common encoders use, write 6 scans (grey), 10 (colour)
/// or 18 (four channels), and one written by hand a few dozen: a picture of more than <see cref="MaxScans"/> is
/// refused before it is decoded, as decoders' scan limits do. At the limit a 4096 × 4096 picture costs about twice
/// what a sound one does.
/// </summary>
internal static class JpegData
{
    /// <summary>The most scans a picture may hold to be decoded.</summary>
    public const int MaxScans = 100;

    /// <summary>A JPEG's start-of-image marker and the first byte of the marker after it.</summary>
    static ReadOnlySpan<byte> Start => [0xFF, 0xD8, 0xFF];

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.StartsWith(Start);

    /// <summary>The first frame header: its marker (which tells the coding), sample depth and size.</summary>
    public readonly record struct Frame(byte Marker, int Precision, int Width, int Height)
    {
        /// <summary>
        /// Why the decoder cannot read a picture of this frame, or null when it can: it reads 8-bit baseline,
        /// extended and progressive pictures of Huffman coding, the kinds of nearly every JPEG there is.
        /// </summary>
        public string? Unreadable => Marker switch
        {
            >= 0xC9 => "arithmetic coding",
            0xC3 or 0xC7 => "lossless coding",
            0xC5 or 0xC6 => "hierarchical coding",
            _ when Precision != 8 => Precision + "-bit samples",
            _ => null,
        };
    }

    /// <summary>
    /// The first frame header of a JPEG (null when it has none before its end) and how many scans it holds before
    /// its end-of-image marker. The walk is as lenient as the decoder's: bytes between segments are passed over, and
    /// a scan's data runs to the first marker that is no restart, so it counts at least every scan the decoder reads.
    /// </summary>
    public static int Scans(ReadOnlySpan<byte> data, out Frame? frame)
    {
        frame = null;
        int scans = 0;
        int at = 2;
        while (true)
        {
            int mark = data[at..].IndexOf((byte)0xFF);
            if (mark < 0) return scans;
            at += mark;
            while (at < data.Length && data[at] == 0xFF) at++;
            if (at >= data.Length) return scans;
            byte marker = data[at++];
            // End of image; the markers that stand alone: stuffing, restarts, a start of image, the temporary one.
            if (marker == 0xD9) return scans;
            if (marker is 0x00 or 0x01 or (>= 0xD0 and <= 0xD8)) continue;
            if (data.Length - at < 2) return scans;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || length > data.Length - at) return scans;
            var body = data.Slice(at + 2, length - 2);
            at += length;
            if (frame == null && IsFrame(marker) && body.Length >= 5)
                frame = new Frame(marker, body[0], BinaryPrimitives.ReadUInt16BigEndian(body[3..]), BinaryPrimitives.ReadUInt16BigEndian(body[1..]));
            if (marker != 0xDA) continue;
            scans++;
            at = EndOfScan(data, at);
        }
    }

    /// <summary>Frame headers: 0xC0 to 0xCF but the Huffman tables (C4), the reserved C8 and the arithmetic conditioning (CC).</summary>
    static bool IsFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    /// <summary>Where a scan's coded data, from <paramref name="at"/>, ends: at the first marker that is not a restart.</summary>
    static int EndOfScan(ReadOnlySpan<byte> data, int at)
    {
        while (true)
        {
            int mark = data[at..].IndexOf((byte)0xFF);
            if (mark < 0) return data.Length;
            at += mark + 1;
            // A coded 0xFF is followed by a zero; a marker may be preceded by fill bytes of 0xFF.
            if (at < data.Length && data[at] is not (0x00 or 0xFF or (>= 0xD0 and <= 0xD7))) return at - 1;
        }
    }
}
