using Granwalk.Engine.Scene;

/// <summary>
/// One pool per template name under the persistent "@Pool_Root"; idle copies are parked inactive
/// and handed out last-returned first.
/// </summary>
public sealed class PoolManager
{
    private const int DefaultCount = 5;

    private readonly Dictionary<string, Pool> _pool = [];
    private Transform? _root;

    /// <summary>Creates "@Pool_Root" (once); the hub runs it before the UI service makes its popup pools.</summary>
    public void Init()
    {
        if (_root is not null)
        {
            return;
        }

        var root = new GameObject("@Pool_Root");
        _root = root.Transform;
        EngineObject.DontDestroyOnLoad(root);
    }

    /// <summary>Registers a pool for the template with <paramref name="count"/> parked copies. A second pool of one name throws.</summary>
    public void CreatePool(GameObject original, int count = DefaultCount)
    {
        var pool = new Pool();
        pool.Init(original, count);
        pool.Root.SetParent(_root, true);
        _pool.Add(original.Name, pool);
    }

    /// <summary>Parks the copy in the pool of its name; a copy without a pool is destroyed.</summary>
    public void Push(Poolable poolable)
    {
        if (_pool.TryGetValue(poolable.GameObject.Name, out var pool))
        {
            pool.Push(poolable);
            return;
        }

        EngineObject.Destroy(poolable.GameObject);
    }

    /// <summary>Hands out a copy of the template, making its pool (5 copies) on first demand.</summary>
    public Poolable Pop(GameObject original, Transform? parent = null)
    {
        if (!_pool.TryGetValue(original.Name, out var pool))
        {
            CreatePool(original, DefaultCount);
            pool = _pool[original.Name];
        }

        Handouts++;
        return pool.Pop(parent);
    }

    /// <summary>
    /// Makes sure the pool of <paramref name="original"/> (made when missing) holds at least
    /// <paramref name="idle"/> parked copies, so that many pops during play clone nothing. Load time only.
    /// </summary>
    public void Reserve(GameObject original, int idle)
    {
        if (!_pool.TryGetValue(original.Name, out var pool))
        {
            CreatePool(original, Math.Max(DefaultCount, idle));
            return;
        }

        pool.Reserve(idle);
    }

    /// <summary>Copies the live pools have made, parked or not: with the parked ones, what is out of its pool.</summary>
    public int CopiesMade
    {
        get
        {
            var made = 0;
            foreach (var pool in _pool.Values)
            {
                made += pool.Made;
            }

            return made;
        }
    }

    /// <summary>Copies handed out by <see cref="Pop"/> since start: what the pools' growth is measured against.</summary>
    public long Handouts { get; private set; }

    /// <summary>The template of the pool registered under <paramref name="name"/>; null when none.</summary>
    public GameObject? GetOriginal(string name) => _pool.TryGetValue(name, out var pool) ? pool.Original : null;

    /// <summary>Destroys every pool with its parked copies; handed-out copies are left alone.</summary>
    public void Clear()
    {
        if (_root is null)
        {
            return;
        }

        foreach (var child in _root.Children)
        {
            EngineObject.Destroy(child.GameObject);
        }

        _pool.Clear();
    }

    /// <summary>The idle copies of one template, parked under template name + "_Root".</summary>
    public sealed class Pool
    {
        private readonly Stack<Poolable> _poolStack = new();

        /// <summary>The template this pool copies.</summary>
        public GameObject Original { get; private set; } = null!;

        /// <summary>The parent of the parked copies.</summary>
        public Transform Root { get; set; } = null!;

        /// <summary>Copies this pool has made.</summary>
        public int Made { get; private set; }

        /// <summary>Sets the template and parks <paramref name="count"/> fresh copies (none below 1).</summary>
        public void Init(GameObject original, int count = DefaultCount)
        {
            Original = original;
            Root = new GameObject(original.Name + "_Root").Transform;
            for (var i = 0; i < count; i++)
            {
                Push(Create());
            }
        }

        /// <summary>A new copy named exactly like the template, with its <see cref="Poolable"/>.</summary>
        public Poolable Create()
        {
            var copy = EngineObject.Instantiate(Original);
            copy.Name = Original.Name;
            Made++;
            return copy.GetOrAddComponent<Poolable>();
        }

        /// <summary>Parks a copy: under <see cref="Root"/>, inactive, not in use. Null does nothing.</summary>
        public void Push(Poolable? poolable)
        {
            if (poolable is null)
            {
                return;
            }

            poolable.Transform.SetParent(Root, true);
            poolable.GameObject.SetActive(false);
            poolable.IsUsing = false;
            _poolStack.Push(poolable);
        }

        /// <summary>Parks new copies until at least <paramref name="idle"/> wait in the pool.</summary>
        public void Reserve(int idle)
        {
            while (_poolStack.Count < idle)
            {
                Push(Create());
            }
        }

        /// <summary>
        /// Hands out the last parked copy (or a new one), active and moved out of the persistent pool
        /// root: under <paramref name="parent"/>, or at the top level of the current scene.
        /// </summary>
        public Poolable Pop(Transform? parent)
        {
            var poolable = _poolStack.Count > 0 ? _poolStack.Pop() : Create();
            poolable.GameObject.SetActive(true);
            if (parent is null && Managers.Scene.CurrentScene is { } scene)
            {
                poolable.Transform.SetParent(scene.Transform, true);
            }

            poolable.Transform.SetParent(parent, true);
            poolable.IsUsing = true;
            return poolable;
        }
    }
}
