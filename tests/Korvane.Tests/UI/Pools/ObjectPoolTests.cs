/*
 * Exercises the two kinds of pool kept by ObjectPoolManager: named pools that clone a template
 * scene object, and typed pools that hold plain C# objects and run callbacks. The constructor adds
 * the manager to the host engine, and tests go through it by pool name or by type. Many misuses
 * are reported through the log instead of exceptions, so the captured messages are compared in
 * full and in order.
 */
using Brenmark.Logging;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Tests.Support;
using Korvane.UI.Pools;

namespace Korvane.Tests.UI.Pools;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HostEngine _host = new();
    private CaptureLogSink _log => _host.LogLines;
    private readonly ObjectPoolManager _pools;
    /// <summary>
    /// Created apart from the host, so Dispose destroys it separately.
    /// </summary>
    private readonly SceneObject _template = SceneObject.CreateDetached("Stone");

    public ObjectPoolTests()
    {
        _pools = _host.Add<ObjectPoolManager>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_template);
        _host.Dispose();
    }

    [Fact]
    public void A_pool_hands_out_its_clones_last_made_first_and_warns_twice_when_empty()
    {
        // Three inactive clones are made at once under the root. The 5 does not let the pool grow:
        // the fourth Get below returns null.
        var pool = _pools.CreatePool("stones", 3, 5, _template);
        var root = _pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(_host.Holder.Transform, root.Parent);
        Assert.Equal(3, root.ChildCount);
        var made = Enumerable.Range(0, 3).Select(i => root.GetChild(i).SceneObject).ToArray();
        Assert.All(made, o => Assert.False(o.ActiveSelf));

        var got = new[] { _pools.Get("stones"), _pools.Get("stones"), _pools.Get("stones") };
        // The pool works as a stack: clones made as 0, 1, 2 come out as 2, 1, 0, and each is
        // activated on the way out.
        Assert.Equal(made.Reverse(), got);
        Assert.All(got, o => Assert.True(o!.ActiveSelf));
        Assert.Null(_pools.Get("stones"));
        // One failed Get writes both warnings, the first about growing and the second about the
        // empty pool.
        Assert.Equal(
            ["No object available & cannot grow pool: stones", "No object available in pool. Consider setting fixedSize to false.: stones"],
            _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Same(pool, _pools.GetPool("stones"));

        // Release deactivates the clone and puts it on top, so the next Get returns that same one.
        _pools.Release("stones", got[0]!);
        Assert.False(got[0]!.ActiveSelf);
        Assert.Same(got[0], _pools.Get("stones"));
    }

    [Fact]
    public void Unknown_names_and_wrong_pools_only_log_and_a_second_pool_of_one_name_replaces_the_first()
    {
        var first = _pools.CreatePool("stones", 1, 1, _template);
        var loose = new SceneObject("Loose");
        _pools.Release("nowhere", loose);
        Assert.Null(_pools.Get("nowhere"));
        // The pool compares the given name with its own and refuses on a mismatch, leaving the
        // object active and without a parent.
        first.ReturnObjectToPool("other", loose);

        Assert.Null(loose.Transform.Parent);
        Assert.True(loose.ActiveSelf);
        Assert.Equal(["No pool available with name: nowhere", "Invalid pool name specified: nowhere", "Trying to add object to incorrect pool stones "], _log.Messages);

        var second = _pools.CreatePool("stones", 2, 2, _template);
        Assert.Same(second, _pools.GetPool("stones"));
        // One clone from the first pool plus two from the second. Replacing a pool under the same
        // name does not destroy the clones of the old one.
        Assert.Equal(3, _pools.PoolRootObject.ChildCount);
        EngineObject.DestroyImmediate(loose);
    }

    private sealed class Piece;

    [Fact]
    public void Typed_pools_run_their_callbacks_log_a_repeated_release_and_fail_when_empty()
    {
        var seen = new List<string>();
        // Without a pool for the type, Get returns null. Once a pool exists but is empty, Get
        // throws, as the last line shows.
        Assert.Null(_pools.Get<Piece>());
        var pool = _pools.CreatePool<Piece>(_ => seen.Add("get"), _ => seen.Add("release"));
        Assert.Same(pool, _pools.GetPool<Piece>());
        var piece = new Piece();

        // The piece did not come from the pool, yet it is accepted. The second release logs an
        // error but still runs the callback and stores the piece again, so the count is 2 and two
        // Gets return the same object.
        _pools.Release(piece);
        _pools.Release(piece);
        Assert.Equal(["Internal error. Trying to destroy object that is already released to pool."], _log.Messages);
        Assert.Equal(2, pool.CountInactive);
        Assert.Same(piece, _pools.Get<Piece>());
        Assert.Same(piece, _pools.Get<Piece>());
        Assert.Equal(["release", "release", "get", "get"], seen);
        Assert.Throws<InvalidOperationException>(() => _pools.Get<Piece>());
    }
}
