using System.Text;

namespace Tamo.Engine;

/// <summary>
/// A scene object: a place in the node tree with its own transform, a name, tag, layer and an active flag,
/// and the components attached to it. A new node is a root of the active scene.
/// </summary>
public sealed partial class Node : EngineObject
{
    private string _name;
    private string _tag = "";
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    // Held nodes are trees under construction (loading, instantiating): inactive until released.
    private bool _held;
    private bool _destroying;
    private Node? _parent;
    private readonly List<Node> _children = [];
    internal Scene? _scene;

    /// <summary>A node named <paramref name="name"/>: a root of the active scene, or a child of <paramref name="parent"/>.</summary>
    public Node(string name = "Node", Node? parent = null) : this(name, parent, held: false) { }

    internal Node(string name, Node? parent, bool held)
    {
        _name = name ?? "";
        _held = held;
        _localRotation = System.Numerics.Quaternion.Identity;
        _localScale = System.Numerics.Vector3.One;
        if (parent != null && !parent.IsDestroyed)
        {
            _parent = parent;
            parent._children.Add(this);
            UiChanges.Mark();
        }
        else if (!held)
        {
            // Roots made while a scene builds wait, held, until the whole scene is in place.
            if (Scenes.Building is { } building)
            {
                _held = true;
                building.AddRoot(this);
            }
            else Scenes.ActiveScene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <inheritdoc/>
    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A free text label; empty when the node has none.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "";
    }

    /// <summary>Whether the node's tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    /// <summary>Whether the node itself is active, whatever its ancestors are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The parent, or none for a root.</summary>
    public Node? Parent => _parent;

    /// <summary>The topmost ancestor (the node itself when it is a root).</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    /// <summary>The scene whose tree this node is in.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>How many children the node has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>, in sibling order.</summary>
    public Node GetChild(int index) => _children[index];

    /// <summary>The names from the root down to this node, joined with "/".</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return _name;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    private void AppendPath(StringBuilder sb)
    {
        if (_parent != null)
        {
            _parent.AppendPath(sb);
            sb.Append('/');
        }
        sb.Append(_name);
    }

    /// <summary>Activates or deactivates the node; its subtree's components get their enable or disable steps.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        UiChanges.Mark();
        RefreshActive();
    }

    /// <summary>The position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            var siblings = Siblings;
            if (siblings == null) return;
            int from = siblings.IndexOf(this);
            int to = Math.Clamp(value, 0, siblings.Count - 1);
            if (from == to || from < 0) return;
            siblings.RemoveAt(from);
            siblings.Insert(to, this);
            UiChanges.Mark();
        }
    }

    /// <summary>Moves the node to the front of its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves the node to the end of its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<Node>? Siblings => _parent?._children ?? _scene?._roots;

    /// <summary>Whether <paramref name="ancestor"/> is this node or one of its ancestors.</summary>
    public bool IsChildOf(Node? ancestor)
    {
        for (var n = this; n != null; n = n._parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Re-parents this node. With <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (IsDestroyed) return;
        if (parent == _parent) return;
        if (parent != null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            EngineLog.Error($"cannot put {Path} under {parent.Path}: it is destroyed or inside the node");
            return;
        }
        var worldPosition = keepWorld ? Position : default;
        var worldRotation = keepWorld ? Rotation : default;
        var worldScale = keepWorld ? LossyScale : default;
        var scene = Scene;
        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            UiChanges.Mark();
        }
        else
        {
            (scene ?? Scenes.ActiveScene).AddRoot(this);
        }
        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = System.Numerics.Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
                _localRotation = System.Numerics.Quaternion.Normalize(
                    System.Numerics.Quaternion.Inverse(parent.Rotation) * worldRotation);
                _localScale = DivideScale(worldScale, parent.LossyScale);
            }
        }
        MarkTransformDirty();
        RefreshActive();
    }

    /// <summary>Takes the node out of its parent's children or its scene's roots.</summary>
    private void Detach()
    {
        UiChanges.Mark();
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    /// <summary>A child by path below this node ("a/b"); inactive nodes are found too.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child._name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>An active node by path from a root of a loaded scene ("CRoot/CanvasMain").</summary>
    public static Node? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in Scenes.AllLoaded())
        {
            foreach (var root in scene._roots)
            {
                if (root._name != rootName || !root._activeInHierarchy) continue;
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is { _activeInHierarchy: true }) return found;
            }
        }
        return null;
    }

    /// <summary>The first active node with this name in the loaded scenes, searching depth first.</summary>
    public static Node? FindByName(string name)
    {
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene._roots)
                if (root.FindActiveByName(name) is { } found) return found;
        return null;
    }

    private Node? FindActiveByName(string name)
    {
        if (!_activeInHierarchy) return null;
        if (_name == name) return this;
        foreach (var child in _children)
            if (child.FindActiveByName(name) is { } found) return found;
        return null;
    }

    /// <summary>Marks the node's root to stay when a scene is loaded in place of its scene.</summary>
    public static void KeepAcrossScenes(Node node)
    {
        if (node.IsDestroyed) return;
        var root = node.Root;
        if (root._scene == null) return; // a copy still being made has no scene yet
        var keep = Scenes.KeepScene;
        if (root._scene == keep) return;
        root._scene?.RemoveRoot(root);
        keep.AddRoot(root);
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !_held && !IsDestroyed && (_parent == null || _parent._activeInHierarchy);

    /// <summary>Updates the hierarchy activity of this subtree and runs the creation, enable and disable steps it causes.</summary>
    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // Creation steps of this node's components run before their enable steps.
            for (int i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].EnsureCreated();
            for (int i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].RefreshLive();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                c.RefreshLive();
                if (c._runningTasks > 0) FrameTaskRunner.StopAll(c);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (_activeInHierarchy != now) return;
            _children[i].RefreshActive();
        }
    }

    /// <summary>Ends the hold of a tree built off-scene: it goes live where it now sits.</summary>
    internal void Release()
    {
        if (!_held) return;
        _held = false;
        RefreshActive();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        DisableTree();
        DestroyTree();
        Detach();
    }

    private void DisableTree()
    {
        foreach (var c in _components.ToArray()) c.DisableForDestroy();
        foreach (var child in _children.ToArray()) child.DisableTree();
    }

    private void DestroyTree()
    {
        _destroying = true;
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray()) c.FinishDestroy();
        foreach (var child in _children.ToArray()) child.DestroyTree();
        IsDestroyed = true;
    }

    internal override string Describe() => Path;

    private static System.Numerics.Vector3 DivideScale(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
