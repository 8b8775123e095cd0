using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scamperoo.FeedServer;

/// <summary>
/// Serves the smoke's feeds on a loopback port of the system's choosing and prints the feed host's address as its
/// first line, once it answers. The house-advert feed is asked for as its base address + "/true", so it lies at
/// /houseads/true; the more-games feed at /more-games.json; both name their pictures, /pictures/red.png and
/// /pictures/green.png, through "@HOST@", which becomes that address. GET and HEAD are answered (the game's
/// download queue asks for a size first), one request a connection, until the process is stopped.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: feed-server FOLDER

        Serves FOLDER/houseads.xml at /houseads/true, FOLDER/more-games.json at /more-games.json and two 32-pixel
        pictures at /pictures/red.png and /pictures/green.png on 127.0.0.1, on a port the system picks. "@HOST@" in
        the feeds becomes the server's address, which is printed as the first line once it answers. Runs until
        stopped.
        """;

    /// <summary>Longest request head read; the game's requests are a few hundred bytes.</summary>
    const int MaxHeadBytes = 16 * 1024;

    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? problem = args switch
        {
            [] => "a FOLDER of feeds is needed",
            [var option] when option.StartsWith('-') => "unknown option " + option,
            [var folder] when !Directory.Exists(folder) => folder + " is not a folder",
            [_] => null,
            _ => "one FOLDER only, not " + args.Length + " arguments",
        };
        if (problem != null)
        {
            Console.Error.WriteLine("feed-server: " + problem + " (feed-server --help tells more)");
            return 2;
        }

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        string host = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        Dictionary<string, (string Type, byte[] Body)> files;
        try
        {
            files = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal)
            {
                ["/houseads/true"] = ("application/octet-stream", Feed(args[0], "houseads.xml", host)),
                ["/more-games.json"] = ("application/json", Feed(args[0], "more-games.json", host)),
                ["/pictures/red.png"] = ("image/png", Png(32, 200, 40, 40)),
                ["/pictures/green.png"] = ("image/png", Png(32, 40, 200, 40)),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("feed-server: " + ex.Message);
            return 1;
        }
        Console.Out.WriteLine(host);
        Console.Out.Flush();
        while (true)
        {
            var client = listener.AcceptTcpClient();
            ThreadPool.QueueUserWorkItem(_ => Answer(client, files));
        }
    }

    static byte[] Feed(string folder, string name, string host) =>
        Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(folder, name)).Replace("@HOST@", host, StringComparison.Ordinal));

    static void Answer(TcpClient client, Dictionary<string, (string Type, byte[] Body)> files)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = client.SendTimeout = 10_000;
                var stream = client.GetStream();
                string[] request = ReadHead(stream)?.Split(' ') ?? [];
                (int status, string type, byte[] body) = request switch
                {
                    [not ("GET" or "HEAD"), _, _] => (501, "text/plain", Encoding.ASCII.GetBytes("Unsupported method")),
                    [_, var target, _] when files.TryGetValue(PathOf(target), out var file) => (200, file.Type, file.Body),
                    [_, _, _] => (404, "text/plain", Encoding.ASCII.GetBytes("File not found")),
                    _ => (400, "text/plain", Encoding.ASCII.GetBytes("Bad request")),
                };
                string reason = status switch { 200 => "OK", 404 => "Not Found", 501 => "Not Implemented", _ => "Bad Request" };
                var head = Encoding.ASCII.GetBytes("HTTP/1.0 " + status.ToString(CultureInfo.InvariantCulture) + " " + reason + "\r\n" +
                    "Content-Type: " + type + "\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n" +
                    "Connection: close\r\n\r\n");
                stream.Write(head);
                if (request is not ["HEAD", ..]) stream.Write(body);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or took too long; the next one is answered all the same.
            }
        }
    }

    /// <summary>The request line, once the whole head has come; null when the client stops first.</summary>
    static string? ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        while (head.Count < MaxHeadBytes)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            head.Add((byte)b);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        }
        return null;
    }

    /// <summary>The path a request names, without query or fragment and with escapes undone.</summary>
    static string PathOf(string target) => Uri.UnescapeDataString(target.Split('?', '#')[0]);

    /// <summary>A square of one colour, 8-bit RGB, each row unfiltered.</summary>
    static byte[] Png(int side, byte red, byte green, byte blue)
    {
        var raw = new byte[side * (1 + side * 3)];
        for (int row = 0; row < side; row++)
            for (int x = 0; x < side; x++)
            {
                int at = row * (1 + side * 3) + 1 + x * 3;
                (raw[at], raw[at + 1], raw[at + 2]) = (red, green, blue);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        header[9] = 2;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string kind, byte[] data)
    {
        var framed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(kind, framed);
        data.CopyTo(framed, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(framed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(framed));
        png.Write(number);
    }

    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
