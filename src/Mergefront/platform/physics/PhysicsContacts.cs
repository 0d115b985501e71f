using System.Runtime.InteropServices;

namespace Mergefront.Platform;

public sealed partial class PhysicsSystem
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<(Collider A, Collider B, long Key)> byKey = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Calls the begun contacts in collider creation order, the older collider's side first. A pair whose
    /// collider was switched off or destroyed by an earlier callback of this step is dropped.
    /// </summary>
    private void Deliver()
    {
        CollectionsMarshal.AsSpan(begun).Sort(byKey);
        for (int i = 0; i < begun.Count; i++)
        {
            var (a, b, _) = begun[i];
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Notify(a.gameObject, b);
            Notify(b.gameObject, a);
        }
        begun.Clear();
    }

    private void Notify(GameObject go, Collider other)
    {
        if (go.destroyed) return;
        receivers.Clear();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) receivers.Add(b);
        }
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                b.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
        receivers.Clear();
    }
}
