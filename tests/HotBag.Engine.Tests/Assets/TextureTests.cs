namespace HotBag.Engine.Tests.Assets;

public class TextureTests
{
    [Theory]
    [InlineData(70_000, 70_000)] // 19.6 GB, which 32-bit arithmetic wraps round to 2.5 GB
    [InlineData(1_229_209_940, 2_023_489_538)] // wraps round to 115 MB
    [InlineData(int.MaxValue, 1)]
    public void A_size_past_what_an_array_holds_is_refused_before_allocating(int width, int height)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "allocated before refusing");
    }
}
