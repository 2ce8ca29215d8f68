/*
 * Records the contact events delivered to its object, in the order they arrive, for both the 2D
 * and the 3D physics. Both write the same wording, so one form of expected list serves either
 * world. Tests can read the raw journal, or call Runs for a short form in which long stretches of
 * stay events become one entry.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes every contact event it receives as "kind:other" into a journal.</summary>
public sealed class ContactRecorder : Behaviour,
    ITriggerEnter2DHandler, ITriggerStay2DHandler, ITriggerExit2DHandler,
    ICollisionEnter2DHandler, ICollisionStay2DHandler, ICollisionExit2DHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    public List<string> Journal { get; } = new();

    /// <summary>The journal with runs of one entry folded into "entry xN".</summary>
    public List<string> Runs()
    {
        // Only neighbours are folded: a, a, a, b, a becomes "a x3", "b", "a", so the order of
        // events is still visible. An empty journal gives an empty list.
        var runs = new List<string>();
        int i = 0;
        while (i < Journal.Count)
        {
            // Starting j at i means the inner loop takes at least one entry, so the outer loop
            // always moves on.
            int j = i;
            while (j < Journal.Count && Journal[j] == Journal[i]) j++;
            runs.Add(j - i == 1 ? Journal[i] : $"{Journal[i]} x{j - i}");
            // The first entry that differs opens the next run.
            i = j;
        }
        return runs;
    }

    /// <summary>
    /// Trigger handlers are given the other collider itself, so its name is written directly.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other) => Journal.Add($"trigger-enter:{other.Name}");
    public void OnTriggerStay2D(Collider2D other) => Journal.Add($"trigger-stay:{other.Name}");
    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"trigger-exit:{other.Name}");
    /// <summary>
    /// Collision handlers are given a contact description, and the name comes from the object on
    /// its other side.
    /// </summary>
    public void OnCollisionEnter2D(Collision2D c) => Journal.Add($"collision-enter:{c.OtherObject.Name}");
    public void OnCollisionStay2D(Collision2D c) => Journal.Add($"collision-stay:{c.OtherObject.Name}");
    public void OnCollisionExit2D(Collision2D c) => Journal.Add($"collision-exit:{c.OtherObject.Name}");
    public void OnTriggerEnter(Collider other) => Journal.Add($"trigger-enter:{other.Name}");
    public void OnTriggerStay(Collider other) => Journal.Add($"trigger-stay:{other.Name}");
    public void OnTriggerExit(Collider other) => Journal.Add($"trigger-exit:{other.Name}");
    public void OnCollisionEnter(Collision c) => Journal.Add($"collision-enter:{c.OtherObject.Name}");
    public void OnCollisionStay(Collision c) => Journal.Add($"collision-stay:{c.OtherObject.Name}");
    public void OnCollisionExit(Collision c) => Journal.Add($"collision-exit:{c.OtherObject.Name}");
}
