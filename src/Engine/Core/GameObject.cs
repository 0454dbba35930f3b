namespace Menagerie.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> that places it in
/// the hierarchy, and a list of components. New objects go to the root of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(2);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    internal bool ActiveInHierarchyCache;
    internal Scene? OwnerScene;

    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    public GameObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        var world = EngineContext.Current.World;
        if (parent != null)
        {
            Transform.SetParent(parent, false);
            ActiveInHierarchyCache = parent.GameObject.ActiveInHierarchy;
            _layer = parent.GameObject.Layer;
        }
        else
        {
            ActiveInHierarchyCache = true;
            EngineContext.Current.Scenes.AddRoot(this, null);
        }
        world.ObjectCreated(this);
    }

    /// <summary>Makes an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform Transform { get; private set; }
    public Transform transform => Transform;

    /// <summary>The template this object was built from, or null for objects made by hand.</summary>
    public Template? Template { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    public string tag { get => Tag; set => Tag = value; }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index 0–31; see <see cref="LayerMask"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public int layer { get => Layer; set => Layer = value; }

    public bool ActiveSelf => _activeSelf;
    public bool activeSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;
    public bool activeInHierarchy => ActiveInHierarchy;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene
    {
        get
        {
            var root = Transform.Root.GameObject;
            return root.OwnerScene ?? throw new InvalidOperationException($"'{Name}' belongs to no scene");
        }
    }

    public Scene scene => Scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        EngineContext.Current.World.PropagateActive(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot make {type.Name}"));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        if (c is Transform t)
        {
            // A specialised transform (RectTransform) replaces the plain one and keeps its place in the hierarchy.
            ReplaceTransform(t);
            return;
        }
        c.Attach(this);
        ComponentList.Add(c);
        if (ActiveInHierarchy) c.OnObjectActivated();
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyFrom(old);
        ComponentList[ComponentList.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>First component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls a method by name on every behaviour of this object (the classic SendMessage), for animation events.</summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        bool any = false;
        foreach (var c in ComponentList.ToArray())
        {
            if (c is not Behaviour b || !b.Live) continue;
            var type = c.GetType();
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var withArg = argument != null ? type.GetMethod(methodName, flags, [argument.GetType()]) : null;
            if (withArg != null) { withArg.Invoke(c, [argument]); any = true; continue; }
            var plain = type.GetMethod(methodName, flags, Type.EmptyTypes);
            if (plain != null) { plain.Invoke(c, null); any = true; }
        }
        return any;
    }

    /// <summary>Finds an active root or descendant object by name in the loaded scenes, or by "/" path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => EngineContext.Current.Scenes.FindObject(nameOrPath);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Scenes.FindAllWithTag(tag);
}
