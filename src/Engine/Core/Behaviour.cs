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

    internal void CallAwake() { awoken = true; Guard(Awake); }
    internal void CallOnEnable()
    {
        enabledCalled = true;
        enabledFrame = Time.frameCount;
        Guard(OnEnable);
    }
    internal void CallStart() { started = true; Guard(Start); }
    internal void CallUpdate() => Guard(Update);
    internal void CallOnDisable()
    {
        enabledCalled = false;
        StopAllCoroutines();
        Guard(OnDisable);
    }
    internal void CallPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void CallOnDestroy() => Guard(OnDestroy);

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{GetType().Name} on '{gameObject.Name}'");
        }
    }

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
        if (invokes.Count > 0)
        {
            foreach (var due in invokes.Where(i => Time.time >= i.DueTime - 1e-4f).ToList())
            {
                invokes.Remove(due);
                Guard(() => due.Method.Invoke(this, null));
            }
        }
        if (coroutines.Count == 0) return;
        foreach (var co in coroutines.ToList())
        {
            if (!co.IsDone && co.WaitsForFrame) co.Step();
        }
        coroutines.RemoveAll(c => c.IsDone);
    }

    internal void StepEndOfFrame()
    {
        if (coroutines.Count == 0) return;
        foreach (var co in coroutines.ToList())
        {
            if (!co.IsDone && co.WaitsForEndOfFrame) co.Step();
        }
        coroutines.RemoveAll(c => c.IsDone);
    }

    internal sealed record InvokeTimer(MethodInfo Method, float DueTime);
}
