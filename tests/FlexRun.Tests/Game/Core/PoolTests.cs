using FlexRun.Engine;
using Game;
using Game.Utilities;

namespace FlexRun.Tests.Game.Core;

public sealed class PoolItem : Component
{
}

public sealed class PoolItemPool : Pool<PoolItem>
{
}

public sealed class PoolTests : CoreFixture
{
    static readonly Template TapText = new("TapText", parent =>
    {
        var node = new SceneNode("TapText", parent);
        node.AddComponent<PoolItem>();
        return node;
    });

    // The pool's fields are authored before its creation step, as a scene does.
    static PoolItemPool MakePool(int size = 0, bool grow = false, bool initOnAwake = false, Template? template = null)
    {
        var node = new SceneNode("Pool");
        node.SetActive(false);
        var pool = node.AddComponent<PoolItemPool>();
        pool.size = size;
        pool.grow = grow;
        pool.initOnAwake = initOnAwake;
        pool.prefab = template ?? TapText;
        node.SetActive(true);
        return pool;
    }

    static string[] Names(Pool<PoolItem> pool) => pool.GetList()!.Select(i => i.Node.Name).ToArray();

    [Fact]
    public void Init_creates_named_inactive_children_and_only_ever_grows()
    {
        var pool = MakePool(size: 2);
        Assert.Null(pool.GetList());

        pool.Init(5);
        Assert.Equal(["TapText-0", "TapText-1", "TapText-2", "TapText-3", "TapText-4"], Names(pool));
        Assert.Equal(5, pool.Size);
        Assert.All(pool.GetList()!, item =>
        {
            Assert.False(item.Node.ActiveSelf);
            Assert.Same(pool.Node, item.Node.Parent);
        });

        pool.Init(3);
        pool.Init();
        Assert.Equal(5, pool.GetList()!.Count);

        pool.Init(8);
        Assert.Equal(["TapText-5", "TapText-6", "TapText-7"], Names(pool)[5..]);
        Assert.Equal(8, pool.Size);
        Assert.Equal(8, pool.Node.ChildCount);
    }

    [Fact]
    public void InitOnAwake_fills_the_pool_with_its_authored_size_on_creation()
    {
        Assert.Equal(3, MakePool(size: 3, initOnAwake: true).GetList()!.Count);
        Assert.Null(MakePool(size: 3).GetList());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetItem_hands_out_the_lowest_free_item_and_grows_only_when_allowed(bool grow)
    {
        var pool = MakePool(size: 2, grow: grow, initOnAwake: true);
        var items = pool.GetList()!.ToArray();

        var a = pool.GetItem()!;
        Assert.Same(items[0], a);
        Assert.False(a.Node.ActiveSelf); // the caller activates it
        a.Node.SetActive(true);
        Assert.Same(items[1], pool.GetItem());
        items[1].Node.SetActive(true);

        var extra = pool.GetItem();
        if (grow)
        {
            Assert.NotNull(extra);
            Assert.DoesNotContain(extra, items);
            Assert.Equal("TapText-2", extra.Node.Name);
            Assert.False(extra.Node.ActiveSelf);
            Assert.Equal(3, pool.GetList()!.Count);
        }
        else
        {
            Assert.Null(extra);
            Assert.Equal(2, pool.GetList()!.Count);
        }
        Assert.Equal(2, pool.Size);

        items[0].Node.SetActive(false);
        Assert.Same(items[0], pool.GetItem());

        pool.Reset();
        Assert.All(pool.GetList()!, item => Assert.False(item.Node.ActiveSelf));
        Assert.Same(items[0], pool.GetItem());
    }

    [Fact]
    public void GetItem_on_a_pool_never_initialised_creates_its_items_first()
    {
        var pool = MakePool(size: 3);
        Assert.Null(pool.GetList());

        var item = pool.GetItem();

        Assert.Equal(3, pool.GetList()!.Count);
        Assert.Same(pool.GetList()![0], item);
    }

    [Fact]
    public void GetItemAt_returns_items_in_use_too_and_past_the_end_grows_only_when_allowed()
    {
        var pool = MakePool(size: 2);
        Assert.Null(pool.GetItemAt(0));

        pool.Init();
        var first = pool.GetList()![0];
        first.Node.SetActive(true);
        Assert.Same(first, pool.GetItemAt(0));
        Assert.Null(pool.GetItemAt(2));

        pool.grow = true;
        var added = pool.GetItemAt(7);
        Assert.Equal("TapText-2", added!.Node.Name);
        Assert.Same(added, pool.GetList()![2]);
    }

    [Fact]
    public void A_template_without_the_item_on_its_root_is_reported()
    {
        var bare = new Template("Bare", parent => new SceneNode("Bare", parent));
        var pool = MakePool(template: bare);

        var e = Assert.Throws<InvalidOperationException>(() => pool.Init(1));
        Assert.Contains("PoolItem", e.Message);
    }
}

public sealed class ObjectPoolTests : CoreFixture
{
    sealed class Element
    {
        public int gets, releases;
    }

    sealed class ListPoolMarker
    {
    }

    readonly ObjectPool<Element> pool = new(e => e.gets++, e => e.releases++);

    [Fact]
    public void Get_creates_only_when_nothing_was_released_and_reuses_the_last_released()
    {
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));

        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal((2, 1), (a.gets, a.releases));

        var plain = new ObjectPool<Element>(null, null);
        plain.Release(plain.Get());
        Assert.Equal(1, plain.countAll);
    }

    [Fact]
    public void Releasing_the_last_released_element_again_is_logged_and_does_not_hand_it_out_twice()
    {
        var a = pool.Get();
        pool.Release(a);

        pool.Release(a);

        Assert.True(log.Contains(LogLevel.Error, "Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(1, a.releases);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void ListPool_hands_back_released_lists_empty()
    {
        var list = ListPool<ListPoolMarker>.Get();
        list.Add(new ListPoolMarker());
        ListPool<ListPoolMarker>.Release(list);

        var again = ListPool<ListPoolMarker>.Get();

        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.NotSame(again, ListPool<ListPoolMarker>.Get());
    }
}
