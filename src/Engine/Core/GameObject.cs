using Brainrow.Engine.Ui;

namespace Brainrow.Engine;

/// <summary>
/// A node of the scene: a name, a parent, children in order, its own active flag, a rectangle
/// and components. Every object belongs to the current scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool selfActive;

    public GameObject(string name, GameObject? parent = null, bool active = true)
    {
        Name = name;
        selfActive = active;
        Rect = new RectTransform(this);
        Scene = Scene.Current ?? throw new InvalidOperationException("No scene is loaded.");
        if (parent is null) Scene.AddRoot(this);
        else parent.AddChild(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public RectTransform Rect { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads. There is only one scene, so this is a flag.</summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool activeSelf => selfActive;

    public bool ActiveInHierarchy => selfActive && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Shows or hides the object, running the becomes-active or becomes-inactive call-ins of what changes.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        selfActive = value;
        bool after = ActiveInHierarchy;
        if (before == after || !Scene.IsLoaded) return;
        if (after) Scene.Activate(this);
        else Scene.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour b && Scene.IsLoaded && ActiveInHierarchy) Scene.Enable(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants(includeInactive))
        {
            foreach (var c in o.components)
            {
                if (c is T t) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>This object and its descendants in tree order; inactive branches only when asked.</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive)
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) yield break;
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants(includeInactive)) yield return o;
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public GameObject? Find(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current?.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The names from the root down to this object, joined with '/'.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene.RootIndex(this);

    public void SetParent(GameObject? parent)
    {
        if (Parent == parent) return;
        bool before = ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
        if (parent is null) Scene.AddRoot(this);
        else parent.AddChild(this);
        bool after = ActiveInHierarchy;
        if (before != after && Scene.IsLoaded)
        {
            if (after) Scene.Activate(this);
            else Scene.Deactivate(this);
        }
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    internal void AddChild(GameObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void RemoveChildInternal(GameObject child) => children.Remove(child);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in children) c.MarkDestroyed();
    }

    /// <summary>The engine's description of an object: its name and its kind.</summary>
    public override string ToString() => $"{Name} (GameObject)";
}
