namespace HotBag.Engine;

/// <summary>
/// An object of the scene graph: a name, an active flag, a layer, attached components and
/// a <see cref="Node"/> that places it in the tree. An object outside any scene is a template,
/// made with <see cref="CreateTemplate"/>: it never ticks and is copied into a scene with
/// <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the running loop's scene; with no loop running on
    /// this thread that is an error (a template is made with <see cref="CreateTemplate"/>).</summary>
    public SceneObject(string name = "SceneObject", bool ui = false)
        : this(name, ui, EngineLoop.Current?.Scene ?? throw new InvalidOperationException(
            $"No engine loop is running on this thread to hold \"{name}\"; use SceneObject.CreateTemplate for an object outside any scene.")) { }

    private SceneObject(string name, bool ui, Scene? scene)
    {
        Name = name;
        Node = ui ? new UiNode(this) : new Node(this);
        AttachToRoots(scene);
        RefreshActive();
    }

    /// <summary>Creates an object that belongs to no scene, to be used as a template.</summary>
    public static SceneObject CreateTemplate(string name, bool ui = false) => new(name, ui, null);

    public string Name { get; set; }
    public int Layer { get; set; }
    public Node Node { get; }
    /// <summary>True for a UI object, whose node is a <see cref="Engine.UiNode"/>.</summary>
    public bool IsUi => Node is UiNode;
    /// <summary>The node of a UI object as a rectangle; asking a plain object for it is an error.</summary>
    public UiNode UiNode => Node as UiNode ?? throw new InvalidOperationException($"{this} is not a UI object (create it with ui: true).");
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene is null;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set on root objects that survive <see cref="EngineLoop.LoadScene"/>.</summary>
    public bool KeepAcrossScenes { get; private set; }

    /// <summary>Keeps this object's whole tree when another scene is loaded.</summary>
    public void KeepAcrossSceneChanges() => Root.KeepAcrossScenes = true;

    public SceneObject Root
    {
        get
        {
            var n = Node;
            while (n.Parent is not null) n = n.Parent;
            return n.SceneObject;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        component.RunAwake();
        return component;
    }

    internal void Attach(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        Scene?.Loop.Register(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>First component of the type on this object or its descendants, pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants(includeInactive))
        {
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();

    /// <summary>This object and its descendants in pre-order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        yield return this;
        // Copy: callers may change the tree while they walk it.
        foreach (var child in Node.Children.ToArray())
            foreach (var o in child.SceneObject.SelfAndDescendants(includeInactive))
                yield return o;
    }

    /// <summary>Finds an active object by name in the running loop's scene (pre-order, roots in order).</summary>
    public static SceneObject? Find(string name) => EngineLoop.Current?.Scene.Find(name);

    /// <summary>Deep-copies a template (or any object) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Node? parent = null) =>
        TemplateCopier.Instantiate(original, parent);

    /// <summary>Delivers a message now to every component of this object that has a
    /// public or private instance method of that name taking one text.</summary>
    public void SendMessage(string method, string argument) => MessageDispatcher.Deliver(this, method, argument);

    public override string ToString() => $"SceneObject({Name})";

    // --- tree bookkeeping ---

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? 0;
    internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

    internal void DetachFromRoots() => Scene?.RemoveRoot(this);

    internal void AttachToRoots(Scene? scene)
    {
        if (scene is null) { Scene = null; return; }
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    internal void OnParentChanged()
    {
        var scene = Node.Parent is { } parent ? parent.SceneObject.Scene : Scene;
        if (Node.Parent is not null) KeepAcrossScenes = false;
        SetSceneRecursive(scene);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            if (scene is null) c.Registered = false; // a template's components never run
            else scene.Loop.Register(c);
        }
        foreach (var child in Node.Children)
            child.SceneObject.SetSceneRecursive(scene);
    }

    private void RefreshActive()
    {
        bool parentActive = Node.Parent?.SceneObject.ActiveInHierarchy ?? true;
        ActiveInHierarchy = _activeSelf && parentActive;
        foreach (var c in _components) c.SetOwnerActive(ActiveInHierarchy);
        foreach (var child in Node.Children)
            child.SceneObject.RefreshActive();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Node.Children.ToArray())
            child.SceneObject.DestroyNow();
        foreach (var c in _components.ToArray())
            c.DestroyNow();
        IsDestroyed = true;
        if (Node.Parent is not null) Node.Parent.RemoveChildForDestroy(Node);
        else Scene?.RemoveRoot(this);
    }
}
