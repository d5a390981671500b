using System.Collections;
using System.Reflection;

namespace Brainrow.Engine;

/// <summary>
/// A component with the engine's call-ins. Each call-in is documented with the moment it runs;
/// a call-in that throws is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal long enabledFrame = -1;
    internal readonly List<Coroutine> coroutines = new();
    internal readonly List<InvokeTimer> invokes = new();

    /// <summary>Runs once, when the object is first active in the scene (the "created" call-in).</summary>
    protected virtual void Awake() { }

    /// <summary>Runs each time the object becomes active in the hierarchy.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs once, at the start of the first frame after the behaviour became active.</summary>
    protected virtual void Start() { }

    /// <summary>Runs every frame while active, from the frame after it became active.</summary>
    protected virtual void Update() { }

    /// <summary>Runs each time the object stops being active in the hierarchy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Runs when the app is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs when the object is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The frame on which this behaviour last became active.</summary>
    public long EnabledFrame => enabledFrame;

    public bool isActiveAndEnabled => !IsDestroyed && gameObject.ActiveInHierarchy;

    // Each call-in is its own try: a delegate per call would be garbage every frame.
    internal void CallAwake()
    {
        awoken = true;
        try { Awake(); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallOnEnable()
    {
        enabledCalled = true;
        enabledFrame = Time.frameCount;
        try { OnEnable(); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallStart()
    {
        started = true;
        try { Start(); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallUpdate()
    {
        try { Update(); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallOnDisable()
    {
        enabledCalled = false;
        StopAllCoroutines();
        try { OnDisable(); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallPause(bool paused)
    {
        try { OnApplicationPause(paused); } catch (Exception ex) { Failed(ex); }
    }
    internal void CallOnDestroy()
    {
        try { OnDestroy(); } catch (Exception ex) { Failed(ex); }
    }

    private void Failed(Exception ex) => Log.Exception(ex, $"{GetType().Name} on '{gameObject.Name}'");

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!gameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{gameObject.Name}' is inactive!");
            co.Finish();
            return co;
        }
        coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co is null) return;
        co.Finish();
        coroutines.Remove(co);
    }

    public void StopAllCoroutines()
    {
        foreach (var co in coroutines) co.Finish();
        coroutines.Clear();
        invokes.Clear();
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after a delay of game time.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        invokes.Add(new InvokeTimer(method, Time.time + delaySeconds));
    }

    public bool IsInvoking(string methodName) => invokes.Any(i => i.Method.Name == methodName);

    public void CancelInvoke() => invokes.Clear();

    internal void StepTimers()
    {
        if (invokes.Count > 0 && invokes.Exists(static i => Time.time >= i.DueTime - 1e-4f))
        {
            foreach (var due in invokes.Where(i => Time.time >= i.DueTime - 1e-4f).ToList())
            {
                invokes.Remove(due);
                try { due.Method.Invoke(this, null); } catch (Exception ex) { Failed(ex); }
            }
        }
        if (coroutines.Count == 0) return;
        StepCoroutines(endOfFrame: false);
    }

    internal void StepEndOfFrame()
    {
        if (coroutines.Count == 0) return;
        StepCoroutines(endOfFrame: true);
    }

    /// <summary>Steps the sequences that are due, over a snapshot: a step may start or stop others.</summary>
    private void StepCoroutines(bool endOfFrame)
    {
        int n = coroutines.Count;
        var due = System.Buffers.ArrayPool<Coroutine>.Shared.Rent(n);
        coroutines.CopyTo(due);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var co = due[i];
                if (!co.IsDone && (endOfFrame ? co.WaitsForEndOfFrame : co.WaitsForFrame)) co.Step();
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Coroutine>.Shared.Return(due, clearArray: true);
        }
        coroutines.RemoveAll(static c => c.IsDone);
    }

    internal sealed record InvokeTimer(MethodInfo Method, float DueTime);
}
