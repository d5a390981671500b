namespace Brainrow.Engine.Ui;

/// <summary>
/// A press event with two kinds of listeners: those set with the scene (persistent) and those
/// added in code. RemoveAllListeners removes only the latter, as in the usual UI toolkits.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> runtime = new();

    public void AddPersistentListener(Action listener) => persistent.Add(listener);

    public void AddListener(Action listener) => runtime.Add(listener);

    public void RemoveListener(Action listener)
    {
        int i = runtime.LastIndexOf(listener);
        if (i >= 0) runtime.RemoveAt(i);
    }

    public void RemoveAllListeners() => runtime.Clear();

    public int PersistentCount => persistent.Count;

    public int RuntimeCount => runtime.Count;

    public void Invoke()
    {
        foreach (var l in persistent.ToArray()) l();
        foreach (var l in runtime.ToArray()) l();
    }
}

/// <summary>The same, for a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> persistent = new();
    private readonly List<Action<T>> runtime = new();

    public void AddPersistentListener(Action<T> listener) => persistent.Add(listener);
    public void AddListener(Action<T> listener) => runtime.Add(listener);
    public void RemoveAllListeners() => runtime.Clear();

    public void Invoke(T value)
    {
        foreach (var l in persistent.ToArray()) l(value);
        foreach (var l in runtime.ToArray()) l(value);
    }
}

/// <summary>Told when the pointer goes down on the object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>Told when the pointer that went down on the object comes up.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}
