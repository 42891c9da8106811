using Assets.Scripts.TTS;

namespace Assets.Tests.Scripts.TTS;

public sealed class PcmCacheTests
{
    // Chunks of 3, 1 and 4 samples holding 0..7; reads in the order given, each from a position.
    [Theory]
    [InlineData(new[] { 0, 2, 6 }, 2, "0,1|2,3|6,7")]
    [InlineData(new[] { 0, 5, 1 }, 4, "0,1,2,3|5,6,7|1,2,3,4")] // a position behind the reader's place walks again from the start
    [InlineData(new[] { 6, 8 }, 4, "6,7|")] // past the received audio: only what is there
    [InlineData(new[] { 0 }, 10, "0,1,2,3,4,5,6,7")]
    public void Reads_give_the_samples_at_their_positions_across_chunks(int[] positions, int block, string expected)
    {
        var cache = new PcmCache();
        cache.Add([0, 1, 2]);
        cache.Add([3]);
        cache.Add([4, 5, 6, 7]);

        var reads = positions.Select(p =>
        {
            var data = new float[block];
            var count = cache.Read(data, p);
            return string.Join(",", data.Take(count));
        });

        Assert.Equal(expected, string.Join("|", reads));
    }

    [Fact]
    public void Audio_added_after_an_underrun_is_read_from_where_it_stopped()
    {
        var cache = new PcmCache();
        cache.Add([1, 2]);
        var data = new float[4];
        Assert.Equal(2, cache.Read(data, 0));

        Assert.Equal(2, cache.Add([3, 4, 5]));
        Assert.Equal(3, cache.Read(data, 2));
        Assert.Equal([3f, 4f, 5f], data[..3]);
    }
}
