namespace Scamperoo.Content;

/// <summary>
/// The word hunt's letter pictures, "Letters/A" to "Letters/Z": a capital drawn in white on a clear square from a
/// five-by-seven glyph. The words keep their case ("Dog") and the track asks for each letter as it is spelt, so a
/// small letter's path gives the same picture as its capital; the word hunt shows its words in capitals everywhere.
/// </summary>
public static class LetterTextures
{
    public const string Folder = "Letters/";

    /// <summary>Pixels per glyph dot, and the clear border around the glyph, in dots.</summary>
    const int Dot = 4, Border = 1;
    const int GlyphWidth = 5, GlyphHeight = 7;
    public const int Size = (GlyphHeight + 2 * Border) * Dot;

    // Seven rows from the top, five dots each, '#' a dot of the letter.
    static readonly string[] s_Glyphs =
    {
        " ### |#   #|#   #|#####|#   #|#   #|#   #", // A
        "#### |#   #|#   #|#### |#   #|#   #|#### ", // B
        " ### |#   #|#    |#    |#    |#   #| ### ", // C
        "#### |#   #|#   #|#   #|#   #|#   #|#### ", // D
        "#####|#    |#    |#### |#    |#    |#####", // E
        "#####|#    |#    |#### |#    |#    |#    ", // F
        " ### |#   #|#    |# ###|#   #|#   #| ####", // G
        "#   #|#   #|#   #|#####|#   #|#   #|#   #", // H
        " ### |  #  |  #  |  #  |  #  |  #  | ### ", // I
        "  ###|   # |   # |   # |   # |#  # | ##  ", // J
        "#   #|#  # |# #  |##   |# #  |#  # |#   #", // K
        "#    |#    |#    |#    |#    |#    |#####", // L
        "#   #|## ##|# # #|#   #|#   #|#   #|#   #", // M
        "#   #|##  #|# # #|#  ##|#   #|#   #|#   #", // N
        " ### |#   #|#   #|#   #|#   #|#   #| ### ", // O
        "#### |#   #|#   #|#### |#    |#    |#    ", // P
        " ### |#   #|#   #|#   #|# # #|#  # | ## #", // Q
        "#### |#   #|#   #|#### |# #  |#  # |#   #", // R
        " ####|#    |#    | ### |    #|    #|#### ", // S
        "#####|  #  |  #  |  #  |  #  |  #  |  #  ", // T
        "#   #|#   #|#   #|#   #|#   #|#   #| ### ", // U
        "#   #|#   #|#   #|#   #|#   #| # # |  #  ", // V
        "#   #|#   #|#   #|# # #|# # #|# # #| # # ", // W
        "#   #|#   #| # # |  #  | # # |#   #|#   #", // X
        "#   #|#   #| # # |  #  |  #  |  #  |  #  ", // Y
        "#####|    #|   # |  #  | #   |#    |#####", // Z
    };

    /// <summary>Makes every letter loadable by its capital's and its small letter's path. Safe to call any number of times.</summary>
    public static void RegisterAll()
    {
        for (char c = 'A'; c <= 'Z'; c++)
        {
            char letter = c;
            var texture = BuiltAssets.Once(Folder + letter, () => Draw(letter));
            Resources.Register(Folder + letter, texture);
            Resources.Register(Folder + char.ToLowerInvariant(letter), texture);
        }
    }

    /// <summary>Whether the glyph of the capital has a dot at (column, row), rows counted from the top.</summary>
    public static bool HasDot(char capital, int column, int row) => s_Glyphs[capital - 'A'][row * (GlyphWidth + 1) + column] == '#';

    static Texture2D Draw(char capital)
    {
        var texture = new Texture2D(Size, Size) { name = Folder + capital };
        texture.Fill(new Color(1f, 1f, 1f, 0f));
        int left = (Size - GlyphWidth * Dot) / 2;
        for (int row = 0; row < GlyphHeight; row++)
            for (int column = 0; column < GlyphWidth; column++)
            {
                if (!HasDot(capital, column, row)) continue;
                // Texture rows count from the bottom.
                int y0 = (GlyphHeight - 1 - row + Border) * Dot;
                for (int y = y0; y < y0 + Dot; y++)
                    for (int x = left + column * Dot; x < left + (column + 1) * Dot; x++)
                        texture.SetPixel(x, y, Color.white);
            }
        texture.Apply();
        return texture;
    }
}
