/*
 * Checks how CObjectPool lends items, takes them back and drops spares. Back fills the pool,
 * CheckRelease halves it once a trim time is reached, and Release empties it. The time is passed
 * in as a plain number, so nothing waits on a real clock.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Bytes;

public class ObjectPoolTests
{
    private sealed class Item
    {
    }

    [Theory]
    [InlineData(5, 15f, 2)]
    [InlineData(1, 15f, 0)]
    [InlineData(0, 15f, 0)]
    [InlineData(4, 20f, 2)]
    [InlineData(5, 14.99f, 5)] // before the trim time
    public void CheckRelease_trims_to_half_at_the_trim_time(int pooled, float checkAt, int left)
    {
        // Started at 0, the pool first trims at 15. The half left is rounded down: 5 leaves 2 and
        // 1 leaves 0.
        var pool = new CObjectPool<Item>(0f);
        for (int i = 0; i < pooled; i++)
            pool.Back(new Item());
        pool.CheckRelease(checkAt);
        Assert.Equal(left, pool.Count);
    }

    [Fact]
    public void Trim_times_stay_on_their_grid_and_the_oldest_go_first()
    {
        var pool = new CObjectPool<Item>(10f) { flReleaseSpaceTime = 15f };
        var items = Enumerable.Range(0, 8).Select(_ => new Item()).ToArray();
        foreach (Item item in items)
            pool.Back(item);

        // Starting at 10 with a step of 15 puts trims at 25 and 40; counting from this late call
        // would give 53.
        pool.CheckRelease(38f); // late for the trim at 25: the next is still at 40
        Assert.Equal(4, pool.Count);
        pool.CheckRelease(39.9f);
        Assert.Equal(4, pool.Count);
        pool.CheckRelease(40f);
        Assert.Equal(2, pool.Count);
        // Items 0 to 3 went first, then 4 and 5; the two left come out oldest first.
        Assert.Same(items[6], pool.Get());
        Assert.Same(items[7], pool.Get());
        Assert.NotSame(items[7], pool.Get()); // empty: a new one
    }

    [Fact]
    public void Release_drops_everything()
    {
        var pool = new CObjectPool<Item>(0f);
        pool.Back(new Item());
        pool.Back(new Item());
        pool.Release();
        Assert.Equal(0, pool.Count);
    }
}
