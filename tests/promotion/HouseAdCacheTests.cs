namespace Scamperoo.Tests.Promotion;

/// <summary>What decoding an advert's picture costs beyond the picture kept.</summary>
public sealed class HouseAdCacheTests
{
    /// <summary>
    /// Decoding a picture larger than the kept size takes as many megabytes as it has pixels, which the kept one no
    /// longer needs: they are given back before the next is decoded (a full collection after each), so a feed of
    /// many such pictures, decoded one after another, holds one's at a time and never piles them up.
    /// </summary>
    [Fact]
    public void EachPictureScaledDownGivesBackWhatItsDecodingTookBeforeTheNext()
    {
        new HeadlessHost();
        var big = new Texture2D(2048, 2048);
        big.Fill(new Color(0f, 0.5f, 1f, 1f));
        byte[] png = big.EncodeToPNG();
        for (int i = 0; i < 4; i++)
        {
            int collections = GC.CollectionCount(2);
            var picture = HouseAdCache.Decode(png, out string? problem);
            Assert.True(picture != null, problem);
            Assert.Equal((512, 512), (picture.width, picture.height));
            Assert.True(GC.CollectionCount(2) > collections, "picture " + (i + 1) + " was scaled down and its decoding not given back");
        }
        // Kept as it is, a small picture is not worth a collection: nothing is asked of it, and it decodes as ever.
        Assert.NotNull(HouseAdCache.Decode(PromotionFixture.Png(64), out _));
    }
}
