namespace Tallowin.Platform;

/// <summary>
/// A scene node: shown only while it and all its parents are active. Position, scale and rotation
/// are local to the parent; <see cref="Color"/> tints the node itself and <see cref="Alpha"/> fades
/// it together with its children (group alpha). Children draw in list order, later on top.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private bool active = true;
    private bool wasActiveInHierarchy;

    public Node(string name = "") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;

    /// <summary>The node and everything under it ignore the pointer (a screen on its way out).</summary>
    public bool PassesPointer { get; set; }

    public Vec2 Position { get => position; set { if (position != value) { position = value; MarkChanged(); } } }
    public Vec2 Scale { get => scale; set { if (scale != value) { scale = value; MarkChanged(); } } }
    public float Rotation { get => rotation; set { if (rotation != value) { rotation = value; MarkChanged(); } } }
    public Rgba Color { get => color; set { if (color != value) { color = value; MarkChanged(); } } }
    public float Alpha { get => alpha; set { if (alpha != value) { alpha = value; MarkChanged(); } } }

    /// <summary>Size in parent units, for shapes, hit rectangles and anchoring children.</summary>
    public Vec2 Size { get => size; set { if (size != value) { size = value; MarkChanged(); } } }
    /// <summary>When set, the position is measured from this point of the parent's box (0,0 its top left, 1,1 its bottom right).</summary>
    public Vec2? Anchor { get => anchor; set { if (anchor != value) { anchor = value; MarkChanged(); } } }

    /// <summary>
    /// When set, the node and its children are drawn only inside this rectangle of the node's own
    /// space; a clip inside another clip draws only where both allow. Drawing only: touches are not clipped.
    /// </summary>
    public Rect? Clip { get => clip; set { if (clip != value) { clip = value; MarkChanged(); } } }

    /// <summary>Drawn past the canvas into the window's letterbox bars too (a dimmer over everything).</summary>
    public bool Bleed { get => bleed; set { if (bleed != value) { bleed = value; MarkChanged(); } } }

    private Vec2 position;
    private Vec2 scale = Vec2.One;
    private float rotation;
    private Rgba color = Rgba.White;
    private float alpha = 1f;
    private Vec2 size;
    private Vec2? anchor;
    private Rect? clip;
    private bool bleed;
    private long changes;

    /// <summary>
    /// Counts the changes that may alter the picture, made anywhere in the shown tree under this
    /// node; kept on the top of the tree only (the engine's canvas). Changes under a hidden node
    /// do not count: showing it again does.
    /// </summary>
    public long Changes => changes;

    /// <summary>
    /// Tells the frame loop that this node may look different. Setters call it when a value really
    /// changes; call it after changing something drawn that no setter sees (the pixels of a runtime image).
    /// </summary>
    public void MarkChanged()
    {
        var n = this;
        while (true)
        {
            if (!n.active) return;
            if (n.Parent == null) { n.changes++; return; }
            n = n.Parent;
        }
    }

    /// <summary>Raised when the node becomes shown in the hierarchy, and when it stops being so.</summary>
    public event Action? Activated;
    public event Action? Deactivated;

    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            Parent?.MarkChanged();
            if (Parent == null) changes++;
            RefreshActivation();
        }
    }

    public bool ActiveInHierarchy => active && (Parent == null ? IsRoot : Parent.ActiveInHierarchy);

    /// <summary>A root is live only when it is the engine's canvas (or a test marks it so).</summary>
    public bool IsRoot
    {
        get => isRoot;
        set { isRoot = value; changes++; RefreshActivation(); }
    }
    private bool isRoot;

    public T Add<T>(T child) where T : Node
    {
        if (child.Parent is { } old) { old.children.Remove(child); old.MarkChanged(); }
        child.Parent = this;
        children.Add(child);
        MarkChanged();
        child.RefreshActivation();
        return child;
    }

    public void Remove(Node child)
    {
        if (child.Parent != this) return;
        children.Remove(child);
        child.Parent = null;
        MarkChanged();
        child.RefreshActivation();
    }

    public void RemoveFromParent() => Parent?.Remove(this);

    public void BringToFront()
    {
        if (Parent == null) return;
        var p = Parent.children;
        if (p[^1] == this) return;
        p.Remove(this);
        p.Add(this);
        Parent.MarkChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var p = Parent.children;
        int was = p.IndexOf(this);
        p.Remove(this);
        int at = Math.Clamp(index, 0, p.Count);
        p.Insert(at, this);
        if (at != was) Parent.MarkChanged();
    }

    public Node? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Offset of the local origin inside the parent, anchoring included.</summary>
    public Vec2 LocalOffset
    {
        get
        {
            if (Anchor is not Vec2 a || Parent == null) return Position;
            var ps = Parent.Size;
            return new Vec2(Position.x + (a.x - 0.5f) * ps.x, Position.y + (a.y - 0.5f) * ps.y);
        }
    }

    public Transform2D WorldTransform
    {
        get
        {
            var parent = Parent?.WorldTransform ?? Transform2D.Identity;
            return parent.Then(LocalOffset, Rotation, Scale);
        }
    }

    /// <summary>Product of the group alphas from the root down to this node.</summary>
    public float WorldAlpha => Alpha * (Parent?.WorldAlpha ?? 1f);

    public Vec2 WorldPosition => (Parent?.WorldTransform ?? Transform2D.Identity).Apply(LocalOffset);

    public Vec2 ToLocal(Vec2 world) => WorldTransform.Inverse(world);

    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }

    /// <summary>Called once a frame while active in the hierarchy.</summary>
    public virtual void Update(float deltaTime) { }

    /// <summary>Called once a fixed step while active in the hierarchy.</summary>
    public virtual void FixedUpdate(float fixedDeltaTime) { }

    internal void RefreshActivation()
    {
        bool now = ActiveInHierarchy;
        if (now != wasActiveInHierarchy)
        {
            wasActiveInHierarchy = now;
            if (now) { OnActivated(); Activated?.Invoke(); }
            else { OnDeactivated(); Deactivated?.Invoke(); }
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActivation();
    }

    internal void UpdateTree(float dt)
    {
        if (!active) return;
        Update(dt);
        for (int i = 0; i < children.Count; i++) children[i].UpdateTree(dt);
    }

    internal void FixedUpdateTree(float dt)
    {
        if (!active) return;
        FixedUpdate(dt);
        for (int i = 0; i < children.Count; i++) children[i].FixedUpdateTree(dt);
    }
}
