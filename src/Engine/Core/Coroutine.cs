using System.Collections;

namespace Brainrow.Engine;

/// <summary>Waits the given number of seconds of game (scaled) time. Stateless, so one instance can be reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed sequence started on a behaviour: an iterator stepped by the frame loop. It yields
/// null (one frame), a wait, another iterator or coroutine (run to its end), or end of frame.
/// </summary>
public sealed class Coroutine
{
    private readonly Behaviour owner;
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private float resumeAt;
    private long resumeFrame;
    // Float sums of frame steps land a hair short of a whole wait; that must not cost a frame.
    private const float Tolerance = 1e-4f;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => waiting is WaitForEndOfFrame;

    internal bool WaitsForFrame => !WaitsForEndOfFrame && IsReady();

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
    }

    private bool IsReady() => waiting switch
    {
        null => Time.frameCount > resumeFrame,
        WaitForSeconds => Time.time >= resumeAt - Tolerance,
        WaitForSecondsRealtime => Time.realtimeSinceStartup >= resumeAt - Tolerance,
        WaitUntil w => w.Condition(),
        Coroutine c => c.IsDone,
        _ => true,
    };

    internal void Step()
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"sequence on '{owner.gameObject.Name}'");
                Finish();
                return;
            }
            // The step may have hidden its own object, which stops this sequence.
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    resumeAt = Time.time + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    resumeAt = Time.realtimeSinceStartup + r.Seconds;
                    break;
                case WaitUntil u when u.Condition():
                    continue;
                case Coroutine c when c.IsDone:
                    continue;
                default:
                    resumeFrame = Time.frameCount;
                    break;
            }
            waiting = current;
            return;
        }
        if (stack.Count == 0) IsDone = true;
    }
}
