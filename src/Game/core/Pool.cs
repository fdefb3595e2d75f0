using FlexRun.Engine;

namespace Game;

/// <summary>
/// A fixed set of inactive clones of one template, kept as children of this node. <see cref="GetItem"/> hands
/// out the first clone whose node is inactive; the caller activates it while it is in use and returns it by
/// deactivating it. Items are never destroyed one by one: they live as long as the pool's node.
/// <para><see cref="prefab"/> is a <see cref="Template"/> whose root node carries a <typeparamref name="T"/>;
/// every item is that template instantiated under the pool's node, and the item is the root's
/// <typeparamref name="T"/>.</para>
/// </summary>
public class Pool<T> : Component where T : Component
{
    /// <summary>When no item is free, create one more instead of returning none.</summary>
    public bool grow;
    /// <summary>Fill the pool on creation.</summary>
    public bool initOnAwake;
    /// <summary>Number of items <see cref="Init()"/> creates; after that, the number created by Init and GrowTo.</summary>
    public int size;
    /// <summary>The template cloned for every item; its root carries a <typeparamref name="T"/>.</summary>
    public Template? prefab;
    /// <summary>The items in creation order; null until the pool is initialised.</summary>
    protected List<T>? pooledItems;

    public int Size => size;

    protected override void Awake()
    {
        if (initOnAwake) Init();
    }

    /// <summary>Creates <see cref="size"/> items unless the pool already has its list.</summary>
    public virtual void Init()
    {
        if (pooledItems == null) Init(size);
    }

    /// <summary>Fills an empty pool with <paramref name="capacity"/> items, or grows a smaller one to that capacity.</summary>
    public virtual void Init(int capacity)
    {
        if (pooledItems == null)
        {
            size = capacity;
            pooledItems = new List<T>(Math.Max(0, size));
            for (int i = 0; i < size; i++) pooledItems.Add(InstantiateNewItem(i));
        }
        else if (size < capacity)
        {
            GrowTo(capacity);
        }
    }

    /// <summary>Deactivates every item, so all of them are free again.</summary>
    public virtual void Reset()
    {
        if (pooledItems == null) return;
        foreach (var item in pooledItems) item.Node.SetActive(false);
    }

    /// <summary>
    /// The first free item, still inactive (the caller activates it). When every item is in use: a new item
    /// if <see cref="grow"/> is set, otherwise null. A pool that was never initialised is initialised first.
    /// </summary>
    public virtual T? GetItem()
    {
        if (pooledItems == null) Init();
        var items = pooledItems!;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].Node.ActiveSelf) return items[i];
        if (!grow) return null;
        var item = InstantiateNewItem(items.Count);
        items.Add(item);
        return item;
    }

    /// <summary>The item at <paramref name="index"/>, in use or not; past the end a new item when <see cref="grow"/> is set, otherwise null.</summary>
    public virtual T? GetItemAt(int index)
    {
        if (pooledItems == null || pooledItems.Count == 0) return null;
        if (index < pooledItems.Count) return pooledItems[index];
        if (!grow) return null;
        var item = InstantiateNewItem(pooledItems.Count);
        pooledItems.Add(item);
        return item;
    }

    /// <summary>Appends items with the indexes <see cref="size"/> … <paramref name="newSize"/> − 1, then sets <see cref="size"/>.</summary>
    public virtual void GrowTo(int newSize)
    {
        if (pooledItems == null)
        {
            Init(newSize);
            return;
        }
        for (int index = size; index < newSize; index++) pooledItems.Add(InstantiateNewItem(index));
        size = newSize;
    }

    /// <summary>Clones the template under this node as "template name-index", deactivated. Does not add it to the list.</summary>
    public virtual T InstantiateNewItem(int index)
    {
        var template = prefab ?? throw new InvalidOperationException($"{GetType().Name} on \"{Node.Name}\" has no template to clone");
        var root = template.Instantiate(Node);
        root.Name = template.Name + "-" + index;
        root.SetActive(false);
        return root.GetComponent<T>()
            ?? throw new InvalidOperationException($"Template \"{template.Name}\" of {GetType().Name} on \"{Node.Name}\" has no {typeof(T).Name} on its root");
    }

    /// <summary>The items in creation order (null before initialisation).</summary>
    public List<T>? GetList() => pooledItems;
}
