using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// One object of the retained scene. Positions are in design units, y pointing down;
/// a node's position is where its pivot (its centre) sits in its parent's space.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    // The world transform, kept until this node or an ancestor moves, turns, scales or changes parent.
    // A node whose transform is current has current ancestors, so marking stops at a node already marked.
    private Matrix3x2 _world;
    private Vector2 _worldScale;
    private float _worldZ;
    private bool _worldCurrent;

    public Node(string name = "Node") { Name = name; }

    public string Name { get; set; }
    public Node? Parent => _parent;
    public ListView<Node> Children => new(_children);
    public ListView<Component> Components => new(_components);
    public SceneTree? Tree { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Width and height of the node's rectangle in its own (unscaled) units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Clip children to this node's rectangle when drawn (scroll views).</summary>
    public bool ClipChildren { get; set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    /// <summary>Rotation about Z in degrees, clockwise on screen.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Moved(); } }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now) Tree?.OnActiveChanged(this, now);
    }

    // ---- hierarchy ----

    public Node AddChild(Node child, bool keepWorldPosition = false)
    {
        child.SetParent(this, keepWorldPosition);
        return child;
    }

    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        Vector3 world = WorldPosition;
        bool wasActive = ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Moved();
        var newTree = parent?.Tree;
        if (newTree != Tree) SetTreeRecursive(newTree);
        if (keepWorldPosition) WorldPosition = world;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Tree?.OnActiveChanged(this, nowActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void SetTreeRecursive(SceneTree? tree)
    {
        var old = Tree;
        Tree = tree;
        if (old != null && old != tree) old.OnNodeDetached(this);
        if (tree != null && old != tree) tree.OnNodeAttached(this);
        foreach (var c in _children) c.SetTreeRecursive(tree);
    }

    internal void AttachAsRoot(SceneTree tree) => SetTreeRecursive(tree);

    /// <summary>Finds a direct child by name.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Every node below this one, depth first, parents before their children.</summary>
    public IEnumerable<Node> Descendants()
    {
        // One iterator and one stack for the whole walk, not an iterator per node.
        var stack = new Stack<(Node node, int next)>();
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (n, i) = stack.Pop();
            if (i >= n._children.Count) continue;
            stack.Push((n, i + 1));
            var c = n._children[i];
            yield return c;
            stack.Push((c, 0));
        }
    }

    public string PathFromRoot()
    {
        var parts = new Stack<string>();
        for (var n = this; n != null; n = n._parent) parts.Push(n.Name);
        return string.Join("/", parts);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("component already attached");
        component.Node = this;
        _components.Add(component);
        Tree?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{PathFromRoot()}' has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c.ActiveSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transforms ----

    private void Moved()
    {
        if (!_worldCurrent) return;
        _worldCurrent = false;
        for (int i = 0; i < _children.Count; i++) _children[i].Moved();
    }

    private void UpdateWorld()
    {
        if (_worldCurrent) return;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        var scale = new Vector2(_localScale.X, _localScale.Y);
        if (_parent == null)
        {
            _world = local;
            _worldScale = scale;
            _worldZ = _localPosition.Z;
        }
        else
        {
            _parent.UpdateWorld();
            _world = local * _parent._world;
            _worldScale = scale * _parent._worldScale;
            _worldZ = _localPosition.Z + _parent._worldZ;
        }
        _worldCurrent = true;
    }

    /// <summary>Matrix from this node's local space to world (design) space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return _world;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            if (_parent == null) return _localPosition;
            _parent.UpdateWorld();
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent._world);
            return new Vector3(p, _localPosition.Z + _parent._worldZ);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            _parent.UpdateWorld();
            if (!Matrix3x2.Invert(_parent._world, out var inv))
            {
                // A parent scaled to zero maps every point to one spot; keep x and y rather than write NaN.
                LocalPosition = new Vector3(_localPosition.X, _localPosition.Y, value.Z - _parent._worldZ);
                return;
            }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - _parent._worldZ);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>Axis-aligned world rectangle of the node (rotation ignored), as (x, y, w, h).</summary>
    public Rect WorldRect
    {
        get
        {
            var p = WorldPosition;
            var s = WorldScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    public bool ContainsWorldPoint(Vector2 point) => WorldRect.Contains(point);

    // ---- life ----

    /// <summary>Destroys the node (and its subtree) at the end of this frame, or after a delay.</summary>
    public void Destroy(float delaySeconds = 0)
    {
        if (IsDestroyed) return;
        if (Tree == null) { DestroyNow(); return; }
        Tree.ScheduleDestroy(this, delaySeconds);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children leave the list as they go: step on only past one that stayed.
        for (int i = 0; i < _children.Count;)
        {
            var c = _children[i];
            c.DestroyNow();
            if (i < _children.Count && _children[i] == c) i++;
        }
        IsDestroyed = true;
        foreach (var comp in _components) comp.DestroyInternal();
        Tree?.OnNodeDestroyed(this);
        _parent?._children.Remove(this);
        _parent = null;
        Tree = null;
    }

    public override string ToString() => Name;
}
