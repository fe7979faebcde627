namespace Lantern.Desktop.Tests;

/// <summary>The game font's metrics, read from the content's font files (no window needed).</summary>
public sealed class FontMetricsTests
{
    [Fact]
    public void ATextWithGlyphsNotSeenYet_IsMeasuredWithoutAllocating_AndAsAFreshReadMeasuresIt()
    {
        var fonts = Path.Combine(ContentFolder.Find(), "fonts");
        var warm = new FontMetrics(fonts);
        warm.Width("00", 24f);
        warm.Width("开", 24f);
        // A clock's next second, a word and a mixed Latin and Chinese prompt: each brings glyphs the metrics have not read.
        string[] texts = ["01", "02", "Keeper", "点击 Start 开始"];
        var widths = new float[texts.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < texts.Length; i++) widths[i] = warm.Width(texts[i], 24f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        for (int i = 0; i < texts.Length; i++)
        {
            Assert.True(widths[i] > 0f, $"'{texts[i]}' measured {widths[i]}");
            Assert.Equal(new FontMetrics(fonts).Width(texts[i], 24f), widths[i]);
        }
        Assert.True(warm.Width("点击", 24f) > warm.Width("01", 24f), "ideographs measured no wider than two digits");
    }
}
