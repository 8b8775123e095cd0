using System.Globalization;
using System.Text;

namespace Scamperoo.Bench;

/// <summary>
/// A tiles document as large as the game takes, made of the fullest tiles a designer can lay: each tile holds as
/// many coins as the game reads (512), all of them laid by 256 curved coin sets of two coins each, written while
/// the global coin settings laid a shorter line than today's, so reading has to find every set's coins afresh.
/// The same seed makes the same documents, byte for byte.
/// </summary>
public static class LargeLevels
{
    /// <summary>Coin sets of a tile; two coins each fill the tile's coins.</summary>
    public const int SetsPerTile = 256;

    /// <summary>Tiles of the whole document: about 3.6 MB, under the game's 4 Mi characters.</summary>
    public const int Tiles = 90;

    /// <summary>The length of the line the sets' coins were laid along when written (today's default is 8).</summary>
    const float WrittenLength = 6f;

    static string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    static string Place(float x, float y, float z) => "\"" + F(x) + "," + F(y) + "," + F(z) + "\"";

    /// <summary>The tiles document of <paramref name="tiles"/> tiles named "Large 1", "Large 2", ….</summary>
    public static string TilesDocument(int tiles = Tiles, int seed = 59)
    {
        var random = new Random(seed);
        var sb = new StringBuilder("{\"Version\":1,\"Tiles\":[");
        for (int t = 0; t < tiles; t++)
        {
            if (t > 0) sb.Append(',');
            var coins = new List<string>[SetsPerTile];
            var sets = new List<string>();
            for (int s = 0; s < SetsPerTile; s++)
            {
                float x = (random.Next(3) - 1) * 1.5f, z = random.Next(-4000, 4000) / 100f;
                float xOffset = (random.Next(3) - 1) * 1.5f, yOffset = (random.Next(2) + 1) * 0.25f;
                // Two coins of a curved set stand on its two ends; the end above the start, so that no set's last
                // coin stands where another set starts.
                coins[s] = [Place(x, 0.5f, z), Place(x + xOffset, 0.5f + yOffset, z + WrittenLength)];
                sets.Add("{\"Position\":" + Place(x, 0.5f, z) + ",\"Curved\":\"True\",\"XOffset\":\"" + F(xOffset) + "\",\"YOffset\":\"" + F(yOffset) +
                         "\",\"ZOffset\":\"0.00\",\"CoinNumOffset\":\"-2\"}");
            }
            // Every other tile has its sets' coins written in another order than the sets, as a designer who moved
            // them about by hand leaves them; reading then finds each set's coins on their own.
            var written = t % 2 == 0 ? coins : coins.OrderBy(_ => random.Next()).ToArray();
            sb.Append("{\"Name\":\"Large ").Append(t + 1).Append("\",\"Type\":\"Run\",\"Powerups\":[],\"Obstacles\":[],\"CoinLocations\":[")
              .AppendJoin(',', written.SelectMany(c => c)).Append("],\"CoinSetData\":[").AppendJoin(',', sets).Append("],\"CoinCurveData\":[],\"CameraEffect\":\"\"}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Tiles of <see cref="ArcsOnEveryOtherCoin"/>: about 3.4 million characters.</summary>
    public const int EveryOtherCoinTiles = 90;

    /// <summary>Tiles of <see cref="ArcsOnEveryCoin"/>: about 4.2 million characters, just under the game's 4 Mi.</summary>
    public const int EveryCoinTiles = 59;

    /// <summary>
    /// Tiles of 512 coins one metre apart down the middle lane, with a curved coin set on every other coin (256 a
    /// tile), every offset "0": an arc's inner coins stand almost evenly too, so nearly every count of a set's coins
    /// has to be ruled out by the coins themselves.
    /// </summary>
    public static string ArcsOnEveryOtherCoin(int tiles = EveryOtherCoinTiles) => EvenArcs(tiles, 2, "0");

    /// <summary>Tiles of 512 coins one metre apart, with a curved coin set on every coin (512 a tile), every offset "0.00".</summary>
    public static string ArcsOnEveryCoin(int tiles = EveryCoinTiles) => EvenArcs(tiles, 1, "0.00");

    static string EvenArcs(int tiles, int every, string offset)
    {
        var sb = new StringBuilder("{\"Version\":1,\"Tiles\":[");
        for (int t = 0; t < tiles; t++)
        {
            if (t > 0) sb.Append(',');
            sb.Append("{\"Name\":\"Large ").Append(t + 1).Append("\",\"Type\":\"Run\",\"Powerups\":[],\"Obstacles\":[],\"CoinLocations\":[")
              .AppendJoin(',', Enumerable.Range(0, LXTileLoader.MaxCoinsPerTile).Select(z => Place(0f, 0.5f, z))).Append("],\"CoinSetData\":[")
              .AppendJoin(',', Enumerable.Range(0, LXTileLoader.MaxCoinsPerTile / every).Select(k => "{\"Position\":" + Place(0f, 0.5f, every * k) +
                  ",\"Curved\":\"True\",\"XOffset\":\"" + offset + "\",\"YOffset\":\"" + offset + "\",\"ZOffset\":\"" + offset + "\",\"CoinNumOffset\":\"0\"}"))
              .Append("],\"CoinCurveData\":[],\"CameraEffect\":\"\"}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A segments document of one city segment naming every tile of <see cref="TilesDocument"/> once, up to the game's limit of a segment.</summary>
    public static string SegmentsDocument(int tiles = Tiles)
    {
        var names = Enumerable.Range(1, Math.Min(tiles, LXSegmentLoader.MaxTilesPerSegment)).Select(n => "\"Large " + n + "\"");
        return "{\"Version\":1,\"Level\":\"default\",\"Segments\":[{\"Name\":\"Large\",\"location\":\"City\",\"Tiles\":[" + string.Join(",", names) +
               "],\"MinSpawnDistance\":\"0\",\"MaxSpawnDistance\":\"1\",\"TimeUntilNextAllowed\":\"0\"}]}";
    }
}
