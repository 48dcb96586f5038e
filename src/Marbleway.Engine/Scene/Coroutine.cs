using System.Collections;

namespace Marbleway.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal CoroutineWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal Coroutine? WaitingFor { get; set; }

    public bool IsDone { get; internal set; }
}

internal enum CoroutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedUpdate,
    Routine,
}
