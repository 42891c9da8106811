/*
 * Checks three static stores: a cache that keeps recycled objects by key, a pool that reuses them,
 * and a share store that counts installs. The objects put in are small fakes that record being
 * destroyed, disposed or reset. Tests that depend on a sweep or pass add MainLoopDriver first, so
 * that engine frames reach the stores; the others call the stores directly and step no frame. The
 * stores are static and outlive a test, so tests keep apart by type argument or by key.
 */
using Engine.Logging;
using TestSupport;

namespace VornLib.Tests.ObjectStore;

/// <summary>The cache, pool and share stores, swept by their per-frame passes under the engine's game clock.</summary>
public class ObjectStoreTests
{
    [Fact]
    public void Cache_gives_back_the_oldest_of_a_key_and_evicts_beyond_its_limit_strong_ones_too()
    {
        using var engine = new TestEngine();
        var first = new Cached<EvictionCase>("k", strong: true);
        ObjectCache<Cached<EvictionCase>>.Recycle(first);
        var second = new Cached<EvictionCase>("k");
        ObjectCache<Cached<EvictionCase>>.Recycle(second);
        // Counting starts at 2 because first and second are already in, so the loop fills the
        // cache to exactly maxSize without evicting anything.
        for (var i = 2; i < ObjectCache<Cached<EvictionCase>>.maxSize; i++)
        {
            ObjectCache<Cached<EvictionCase>>.Recycle(new Cached<EvictionCase>("n" + i));
        }

        Assert.False(first.Destroyed);
        // One entry over the limit pushes out the oldest, which is first, although it is strong.
        ObjectCache<Cached<EvictionCase>>.Recycle(new Cached<EvictionCase>("last"));

        Assert.True(first.Destroyed);
        // Both k entries were stored side by side. With first evicted, Get returns second and
        // takes it out, so the next Get finds nothing and 200 entries become 199.
        Assert.Same(second, ObjectCache<Cached<EvictionCase>>.Get("k"));
        Assert.False(second.Destroyed);
        Assert.Null(ObjectCache<Cached<EvictionCase>>.Get("k"));
        Assert.Equal(199, ObjectCache<Cached<EvictionCase>>.GetSize());
    }

    [Fact]
    public void Cache_sweep_destroys_expired_weak_objects_and_clear_spares_strong_ones_unless_told()
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        var weak = new Cached<SweepCase>("weak");
        var strong = new Cached<SweepCase>("strong", strong: true);
        ObjectCache<Cached<SweepCase>>.Recycle(strong);
        ObjectCache<Cached<SweepCase>>.Recycle(weak);

        // A weak object lives for about 30 s: still there at 29.5 s, gone by 31.5 s. The strong
        // one, recycled just before it, outlasts the same sweeps.
        engine.StepSeconds(29.5);
        Assert.False(weak.Destroyed);
        engine.StepSeconds(2);
        Assert.True(weak.Destroyed);
        Assert.False(strong.Destroyed);
        Assert.True(ObjectCache<Cached<SweepCase>>.Has("strong"));

        ObjectCache<Cached<SweepCase>>.Clear();
        Assert.False(strong.Destroyed);
        ObjectCache<Cached<SweepCase>>.Clear(true);
        Assert.True(strong.Destroyed);
        Assert.Equal(0, ObjectCache<Cached<SweepCase>>.GetSize());
    }

    [Fact]
    public void A_store_sweeps_from_its_own_action_list_which_pauses_the_sweep_with_it()
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        var item = new Cached<PauseCase>("p");
        ObjectCache<Cached<PauseCase>>.Recycle(item);
        var sweep = ObjectCache<Cached<PauseCase>>.sweep;
        Assert.NotNull(sweep.playerLoop);
        Assert.True(sweep.actionId >= 0);

        // Time runs on while the list is paused, so at 40 s the item is past its expiry but
        // nothing has swept it. After the resume, 1.5 s is enough for a sweep to catch up.
        sweep.playerLoop.Pause(UpdateType.Update);
        engine.StepSeconds(40);
        Assert.False(item.Destroyed);

        sweep.playerLoop.Resume(UpdateType.Update);
        engine.StepSeconds(1.5);
        Assert.True(item.Destroyed);
    }

    [Fact]
    public void Cache_refresh_moves_every_expiry_to_the_given_time_from_now()
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        var item = new Cached<RefreshCase>("r");
        ObjectCache<Cached<RefreshCase>>.Recycle(item);
        engine.StepSeconds(20);

        // At 20 s the item would have about 10 s left; the refresh cuts that to 2 s. It is alive
        // at 21.5 s and gone at 23.5 s, well before its first expiry.
        ObjectCache<Cached<RefreshCase>>.Refresh(2);
        engine.StepSeconds(1.5);
        Assert.False(item.Destroyed);
        engine.StepSeconds(2);
        Assert.True(item.Destroyed);
    }

    [Fact]
    public void Pool_hands_out_a_recycled_object_only_after_a_pass_and_builds_new_ones_meanwhile()
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        var recycled = ObjectPool<Pooled>.Get("first");
        ObjectPool<Pooled>.Recycle(recycled);

        // No frame has run since the recycle, so the pool cannot offer the returned object yet and
        // builds a second one.
        var meanwhile = ObjectPool<Pooled>.Get("second");
        Assert.NotSame(recycled, meanwhile);
        Assert.Equal(2, ObjectPool<Pooled>.GetTotalCreated());

        engine.Step();
        var again = ObjectPool<Pooled>.Get("third");
        Assert.Same(recycled, again);
        // The argument of Get reaches the constructor of a new object but ReSet of a reused one.
        // The constructor ran once, and Dispose came before the reuse.
        Assert.Equal(["new first", "dispose", "reset third"], recycled.Calls);
        Assert.Equal(2, ObjectPool<Pooled>.GetTotalCreated());
    }

    [Fact]
    public void Full_pool_disposes_and_drops_what_comes_next()
    {
        using var engine = new TestEngine();
        for (var i = 0; i < ObjectPool<Bounded>.maxSize; i++)
        {
            ObjectPool<Bounded>.Recycle(new Bounded());
        }

        // The pool is at maxSize, so this one is disposed at once and the size stays at 200.
        var extra = new Bounded();
        ObjectPool<Bounded>.Recycle(extra);

        Assert.True(extra.Disposed);
        Assert.Equal(200, ObjectPool<Bounded>.GetSize());
    }

    /// <summary>
    /// wait is the whole time since the count fell to zero: 31 s is past the limit and 28 s is not.
    /// In the third row an install after 10 s raises the count again, which cancels the
    /// destruction.
    /// </summary>
    [Theory]
    [InlineData(false, 31, true)]
    [InlineData(false, 28, false)]
    [InlineData(true, 31, false)]
    public void Shared_object_is_destroyed_by_a_sweep_at_least_30s_after_its_count_fell_to_zero(bool installAgain, double wait, bool destroyed)
    {
        using var engine = new TestEngine();
        MainLoopDriver.Add();
        // The rows share one static store, so each needs a key of its own.
        var key = $"{installAgain}-{wait}";
        var shared = new Shared();
        ObjectShare<Shared>.AddShareData(key, shared);
        ObjectShare<Shared>.InstallShareData(key);
        ObjectShare<Shared>.InstallShareData(key);
        // These 40 s pass while the count is 2. They must not count towards the 30 s, or the
        // object would go right after the last uninstall.
        engine.StepSeconds(40);
        ObjectShare<Shared>.UnInstallShareData(key);
        ObjectShare<Shared>.UnInstallShareData(key);
        Assert.False(shared.Destroyed);

        engine.StepSeconds(10);
        if (installAgain)
        {
            ObjectShare<Shared>.InstallShareData(key);
        }

        // The first 10 s of wait have already been stepped.
        engine.StepSeconds(wait - 10);
        Assert.Equal(destroyed, shared.Destroyed);
        Assert.Equal(!destroyed, ObjectShare<Shared>.HasShareData(key));
        ObjectShare<Shared>.RemoveShareData(key);
    }

    [Fact]
    public void Share_refuses_a_taken_key_and_logs_an_uninstall_below_zero()
    {
        using var engine = new TestEngine();
        var first = new Shared();
        ObjectShare<Shared>.AddShareData("dup", first);

        var error = Assert.Throws<InvalidOperationException>(() => ObjectShare<Shared>.AddShareData("dup", new Shared()));
        // Nothing was installed, so the count goes from 0 to -1; the store logs an error and does
        // not throw.
        ObjectShare<Shared>.UnInstallShareData("dup");

        Assert.Equal("error:key为dup的数据已存在", error.Message);
        Assert.Same(first, ObjectShare<Shared>.GetShareData("dup"));
        Assert.Equal(-1, first.count);
        Assert.True(engine.Log.Contains("UnInstallShareData 卸载出问题....-1", LogLevel.Error));
        ObjectShare<Shared>.RemoveShareData("dup");
        Assert.True(first.Destroyed);
        Assert.Null(ObjectShare<Shared>.InstallShareData("dup"));
    }

    // Each test case gets its own closed store type, so the stores' statics do not leak between tests.
    private sealed class EvictionCase;

    private sealed class SweepCase;

    private sealed class RefreshCase;

    private sealed class PauseCase;

    private sealed class Cached<TCase>(string key, bool strong = false) : ICache
    {
        public bool isStrong { get; } = strong;

        public string key { get; } = key;

        public bool Destroyed { get; private set; }

        public void Destroy() => Destroyed = true;
    }

    private sealed class Pooled : IPool
    {
        public Pooled(string name) => Calls.Add("new " + name);

        public List<string> Calls { get; } = new();

        public void Dispose() => Calls.Add("dispose");

        /// <summary>
        /// Reads the first argument, so a reused Pooled needs a Get with at least one.
        /// </summary>
        public void ReSet(params object[] __objs) => Calls.Add("reset " + __objs[0]);
    }

    private sealed class Bounded : IPool
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;

        public void ReSet(params object[] __objs)
        {
        }
    }

    /// <summary>
    /// The store keeps its count in the object itself, which is how a test can read -1 from it.
    /// </summary>
    private sealed class Shared : IShare
    {
        public int count { get; set; }

        public float time { get; set; }

        public bool Destroyed { get; private set; }

        public void AddRefInfo(object refInfo)
        {
        }

        public void DelRefInfo(object refInfo)
        {
        }

        public void Destroy() => Destroyed = true;
    }
}
