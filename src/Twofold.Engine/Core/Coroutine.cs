/*
 * Holds a routine, its owner and its wake conditions as plain state.
 */
using System.Collections;

namespace Twofold.Engine;

public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal float WakeTime { get; set; }
    internal bool WaitsForEndOfFrame { get; set; }
    internal long NotBeforeFrame { get; set; }
    /// <summary>
    /// Component.StopCoroutine only sets this flag; it does not dispose the routine.
    /// </summary>
    internal bool Stopped { get; set; }
    public bool Finished { get; internal set; }
}
