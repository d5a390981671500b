using Brainrow.Engine.Threading;

namespace Brainrow.Engine;

/// <summary>
/// The one scene of the app: its root objects, the lifecycle rules and the frame. The frame's
/// order is written once, in <see cref="RunFrame"/>.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    // The frame's passes each take their own snapshot, kept from frame to frame.
    private readonly List<Behaviour> updatePass = new();
    private readonly List<Behaviour> timerPass = new();
    private readonly List<Behaviour> endOfFramePass = new();
    private Behaviour[] startBatch = new Behaviour[16];

    public Scene()
    {
        Current = this;
        Time.Reset();
        MainThread = new MainThreadQueue();
    }

    /// <summary>The loaded scene; there is one at a time.</summary>
    public static Scene? Current { get; private set; }

    public bool IsLoaded { get; private set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    public MainThreadQueue MainThread { get; }

    /// <summary>Layout and drawing of the interface, run by the frame after the posted work.</summary>
    public Action? LayoutPass { get; set; }
    public Action? DrawPass { get; set; }

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int RootIndex(GameObject o) => roots.IndexOf(o);

    /// <summary>Loads the scene: "created" then "becomes active" for everything active, each object in tree order.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        foreach (var root in roots.ToArray())
        {
            if (root.ActiveInHierarchy) Activate(root);
        }
    }

    internal void Activate(GameObject o)
    {
        foreach (var obj in o.SelfAndDescendants(includeInactive: false).ToList())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed) Enable(b);
            }
        }
    }

    internal void Enable(Behaviour b)
    {
        if (!b.awoken)
        {
            b.CallAwake();
            if (b.IsDestroyed || !b.gameObject.ActiveInHierarchy) return;
        }
        if (b.enabledCalled) return;
        b.CallOnEnable();
        if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
    }

    internal void Deactivate(GameObject o)
    {
        foreach (var obj in o.SelfAndDescendants(includeInactive: true).ToList())
        {
            if (obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (c is Behaviour { enabledCalled: true } b) b.CallOnDisable();
            }
        }
    }

    /// <summary>
    /// One frame: input → scene-start call-ins → every-frame call-ins → sequences and delayed
    /// calls → posted main-thread work → layout → draw → end-of-frame sequences → destroy queue.
    /// </summary>
    public void RunFrame(float deltaSeconds, float realDeltaSeconds, Action? readInput = null)
    {
        Time.Advance(deltaSeconds, realDeltaSeconds);
        var piece = FrameWork.Begin("input");
        readInput?.Invoke();
        FrameWork.End(piece);
        piece = FrameWork.Begin("starts");
        RunStarts();
        FrameWork.End(piece);
        piece = FrameWork.Begin("update");
        var pass = Snapshot(updatePass);
        for (int i = 0; i < pass.Count; i++)
        {
            var b = pass[i];
            if (b.started && b.enabledCalled && !b.IsDestroyed && b.enabledFrame < Time.frameCount) b.CallUpdate();
        }
        FrameWork.End(piece);
        piece = FrameWork.Begin("sequences");
        pass = Snapshot(timerPass);
        for (int i = 0; i < pass.Count; i++) pass[i].StepTimers();
        FrameWork.End(piece);
        piece = FrameWork.Begin("posted work");
        MainThread.Drain();
        FrameWork.End(piece);
        piece = FrameWork.Begin("layout");
        LayoutPass?.Invoke();
        FrameWork.End(piece);
        piece = FrameWork.Begin("drawing list");
        DrawPass?.Invoke();
        FrameWork.End(piece);
        piece = FrameWork.Begin("end of frame");
        pass = Snapshot(endOfFramePass);
        for (int i = 0; i < pass.Count; i++) pass[i].StepEndOfFrame();
        updatePass.Clear();
        timerPass.Clear();
        endOfFramePass.Clear();
        FrameWork.End(piece);
        FlushDestroyed();
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            int n = pendingStart.Count;
            if (startBatch.Length < n) startBatch = new Behaviour[Math.Max(n, startBatch.Length * 2)];
            pendingStart.CopyTo(startBatch);
            pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = startBatch[i];
                startBatch[i] = null!;
                if (!b.IsDestroyed && b.enabledCalled && !b.started) b.CallStart();
            }
        }
    }

    /// <summary>Every behaviour that is active now, in tree order; a snapshot.</summary>
    public List<Behaviour> ActiveBehaviours() => Snapshot(new List<Behaviour>());

    /// <summary>Fills the list with the active behaviours in tree order; nothing runs while it walks, so the tree holds still.</summary>
    private List<Behaviour> Snapshot(List<Behaviour> into)
    {
        into.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy) Collect(root, into);
        }
        return into;
    }

    private static void Collect(GameObject o, List<Behaviour> into)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { enabledCalled: true } b) into.Add(b);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // The parent is active, so the child is when it is active itself.
            if (child.activeSelf && !child.IsDestroyed) Collect(child, into);
        }
    }

    /// <summary>Tells every active behaviour that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ActiveBehaviours()) b.CallPause(paused);
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var o in root.SelfAndDescendants(includeInactive)) yield return o;
        }
    }

    /// <summary>The first object's component of type T, active ones only unless asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
        {
            foreach (var c in o.Components)
            {
                if (c is T t) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Finds an object by path from a root ("Canvas/HomeScreen/Play").</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        if (root is null) return null;
        return parts.Length == 1 ? root : root.Find(parts[1]);
    }

    /// <summary>Builds a fresh object tree from a template under a parent.</summary>
    public static GameObject Instantiate(Func<GameObject, GameObject> template, GameObject parent) => template(parent);

    /// <summary>Destroys an object: call-ins now, removal from the tree at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        RunDestroyCallIns(o);
        o.MarkDestroyed();
        destroyQueue.Add(o);
    }

    /// <summary>Destroys an object at once, leaving the tree now.</summary>
    public void DestroyImmediate(GameObject o)
    {
        if (o.IsDestroyed) return;
        RunDestroyCallIns(o);
        o.MarkDestroyed();
        Detach(o);
    }

    private void RunDestroyCallIns(GameObject o)
    {
        var all = o.SelfAndDescendants(includeInactive: true).ToList();
        foreach (var obj in all)
        {
            foreach (var c in obj.Components)
            {
                if (c is Behaviour { enabledCalled: true } b) b.CallOnDisable();
            }
        }
        foreach (var obj in all)
        {
            foreach (var c in obj.Components)
            {
                if (c is Behaviour { awoken: true } b) b.CallOnDestroy();
            }
        }
        pendingStart.RemoveAll(b => all.Contains(b.gameObject));
    }

    private void Detach(GameObject o)
    {
        if (o.Parent is not null) o.Parent.RemoveChildInternal(o);
        else roots.Remove(o);
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        foreach (var o in destroyQueue) Detach(o);
        destroyQueue.Clear();
    }

    /// <summary>Ends the scene: every object is destroyed, so class-wide handles count as empty.</summary>
    public void Dispose()
    {
        foreach (var root in roots.ToArray()) DestroyImmediate(root);
        IsLoaded = false;
        if (Current == this) Current = null;
    }
}
