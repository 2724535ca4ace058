/*
 * Checks the texts UIBundle builds for download and load progress, where the percentage comes from
 * the fraction passed in and the amounts from the counts.
 */
using Xunit;

namespace Game.Tests.Content;

public sealed class UIBundleTests
{
    [Theory]
    [InlineData(2.0, 5.0, "Downloading 40% (2.00MB/5.00MB)")]
    [InlineData(12.3, 12.3, "Downloading 100% (12.30MB/12.30MB)")]
    [InlineData(0.0, 1.5, "Downloading 0% (0.00MB/1.50MB)")]
    public void The_download_label_shows_whole_percent_and_mebibytes_with_two_decimals(double doneMiB, double totalMiB, string expected)
    {
        long done = (long)(doneMiB * 1048576), total = (long)(totalMiB * 1048576);
        Assert.Equal(expected, UIBundle.FormatDownload((float)done / total, done, total));
    }

    [Fact]
    public void The_load_label_counts_finished_loads()
    {
        // 3 of 7 would be about 43%, so 50% shows that the two are not derived from each other.
        Assert.Equal("50% (3/7)", UIBundle.FormatLoad(0.5f, 3, 7));
    }
}
