using System.Buffers.Binary;
using System.IO.Compression;

namespace Scamperoo.Engine;

/// <summary>
/// A PNG's pixel data weighed before the decoder sees it. The decoder inflates the data into a buffer it doubles for
/// as long as the data goes on, so a file of a few megabytes whose header claims one pixel can take gigabytes (a
/// gigabyte of zeros deflates to a megabyte). Here the data is inflated once through a small buffer that is never
/// kept, and counted against what the header's size, depth and colour take; data that runs past that is damaged, and
/// the decoder is never given it.
/// </summary>
internal static class PngData
{
    public enum Verdict { Fits, RunsPast, Damaged }

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The signature, the header chunk's length (13) and its name: how every PNG begins.</summary>
    static ReadOnlySpan<byte> Start => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>The size a PNG's header chunk gives (width and height, big-endian, after its start), or null.</summary>
    public static (long Width, long Height)? ClaimedSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < Start.Length + 13 || !data.StartsWith(Start)) return null;
        long width = BinaryPrimitives.ReadUInt32BigEndian(data[Start.Length..]);
        long height = BinaryPrimitives.ReadUInt32BigEndian(data[(Start.Length + 4)..]);
        return width > 0 && height > 0 ? (width, height) : null;
    }

    /// <summary>
    /// Whether the pixel data (every IDAT chunk before IEND, as one deflate stream) inflates to no more than the
    /// header allows; Damaged where the chunks or the stream cannot be read, or the header names no depth and colour
    /// a PNG has. Call it only for a size within what may be decoded: the count it inflates to is at most that.
    /// <paramref name="decodable"/> is what to give the decoder: the picture itself, or, where an IDAT chunk is empty,
    /// a copy without those chunks. Zero is a valid chunk length, which some encoders that write as they go give the
    /// last one, and other decoders read the picture; the decoder here refuses any empty IDAT chunk as cut short.
    /// </summary>
    public static Verdict Check(byte[] data, out byte[] decodable)
    {
        decodable = data;
        long? allowed = null;
        var parts = new List<(int At, int Length)>();
        bool empty = false;
        // A picture squeezed by Apple's tools says so in a chunk of its own, before the header, and holds bare deflate data.
        bool bare = false;
        int next = Signature.Length;
        while (true)
        {
            if (data.Length - next < 8) return Verdict.Damaged;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(next));
            var name = data.AsSpan(next + 4, 4);
            var body = data.AsSpan(next + 8);
            if (length > (uint)body.Length) return Verdict.Damaged;
            if (name.SequenceEqual("IEND"u8)) break;
            if (name.SequenceEqual("CgBI"u8)) bare = true;
            else if (name.SequenceEqual("IHDR"u8))
            {
                if (allowed != null || length != 13) return Verdict.Damaged;
                allowed = Allowed(BinaryPrimitives.ReadUInt32BigEndian(body), BinaryPrimitives.ReadUInt32BigEndian(body[4..]), body[8], body[9], body[12]);
                if (allowed == null) return Verdict.Damaged;
            }
            // Every other chunk comes after the header.
            else if (allowed == null) return Verdict.Damaged;
            else if (name.SequenceEqual("IDAT"u8))
            {
                parts.Add((next + 8, (int)length));
                empty |= length == 0;
            }
            // The chunk's checksum after its data.
            next += 12 + (int)length;
        }
        if (allowed == null) return Verdict.Damaged;
        var scratch = new byte[64 * 1024];
        long inflated = 0;
        try
        {
            using Stream pixels = bare ? new DeflateStream(new Chunks(data, parts), CompressionMode.Decompress)
                                       : new ZLibStream(new Chunks(data, parts), CompressionMode.Decompress);
            int read;
            while ((read = pixels.Read(scratch)) > 0)
                if ((inflated += read) > allowed) return Verdict.RunsPast;
        }
        catch (InvalidDataException) { return Verdict.Damaged; }
        if (empty) decodable = WithoutEmptyData(data, next);
        return Verdict.Fits;
    }

    /// <summary>A PNG without its empty IDAT chunks: those before its IEND at <paramref name="end"/>, which is kept with what follows.</summary>
    static byte[] WithoutEmptyData(byte[] data, int end)
    {
        using var kept = new MemoryStream(data.Length);
        kept.Write(data, 0, Signature.Length);
        for (int at = Signature.Length; at < end;)
        {
            int length = 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > 12 || !data.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) kept.Write(data, at, length);
            at += length;
        }
        kept.Write(data, end, data.Length - end);
        return kept.ToArray();
    }

    /// <summary>
    /// The bytes of filtered rows the header's picture takes: each row a filter byte and its pixels' bits rounded up
    /// to whole bytes, for the whole picture or, interlaced, for each of the seven passes of its pixels. Null for a
    /// depth, colour or interlace a PNG does not have.
    /// </summary>
    static long? Allowed(long width, long height, int depth, int colour, int interlace)
    {
        int? channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => null };
        if (channels is not { } n || depth is not (1 or 2 or 4 or 8 or 16) || interlace > 1) return null;
        long Rows(long across, long down) => across == 0 || down == 0 ? 0 : down * (1 + (across * n * depth + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        ReadOnlySpan<int> left = [0, 4, 0, 2, 0, 1, 0], top = [0, 0, 4, 0, 2, 0, 1], stepAcross = [8, 8, 4, 4, 2, 2, 1], stepDown = [8, 8, 8, 4, 4, 2, 2];
        long all = 0;
        for (int pass = 0; pass < 7; pass++)
            all += Rows((width - left[pass] + stepAcross[pass] - 1) / stepAcross[pass], (height - top[pass] + stepDown[pass] - 1) / stepDown[pass]);
        return all;
    }

    /// <summary>The data of the IDAT chunks, read one after the other as one stream.</summary>
    sealed class Chunks(byte[] data, List<(int At, int Length)> parts) : Stream
    {
        int m_Part, m_Read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (m_Part < parts.Count && m_Read == parts[m_Part].Length)
            {
                m_Part++;
                m_Read = 0;
            }
            if (m_Part == parts.Count || buffer.IsEmpty) return 0;
            int n = Math.Min(buffer.Length, parts[m_Part].Length - m_Read);
            data.AsSpan(parts[m_Part].At + m_Read, n).CopyTo(buffer);
            m_Read += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
