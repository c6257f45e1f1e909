/*
 * Tells scene objects which pairs began or ended touching, by comparing the latest step's pairs
 * with those last delivered. Step fills and sorts current, so DeliverReports has to run after it
 * and before the next Step clears that list. Deliver runs twice, trigger pairs before solid
 * contacts, and Report passes each change to the objects on both sides.
 */
namespace Ringout.Engine;

// Pair begin and end reports, in a fixed order, sent to the objects involved.

public sealed partial class PhysicsWorld
{
    internal void DeliverReports()
    {
        if (previous.Count == 0 && current.Count == 0) return;
        Deliver(trigger: true);
        Deliver(trigger: false);
        (previous, current) = (current, previous);
        // After the swap this is the older list; the pairs just reported stay in previous as the
        // baseline for the next delivery.
        current.Clear();
    }

    /// <summary>Walks the two sorted pair lists side by side: pairs only in the old one ended, only in the new one began.</summary>
    private void Deliver(bool trigger)
    {
        int i = 0, j = 0;
        while (i < previous.SortedCount || j < current.SortedCount)
        {
            // With P, Q before and Q, R now: P sorts first and ended, Q matches and is skipped,
            // then the old list is used up, so cmp is 1 and R began.
            int cmp;
            if (i == previous.SortedCount) cmp = 1;
            else if (j == current.SortedCount) cmp = -1;
            else cmp = PairOrder.Compare(in previous.Sorted(i), in current.Sorted(j));
            if (cmp == 0) { i++; j++; continue; }
            if (cmp < 0)
            {
                ref readonly var r = ref previous.Sorted(i++);
                if (r.Trigger == trigger) Report(in r, begin: false);
            }
            else
            {
                ref readonly var r = ref current.Sorted(j++);
                if (r.Trigger == trigger) Report(in r, begin: true);
            }
        }
    }

    private void Report(in PairRecord r, bool begin)
    {
        var a = r.A;
        var b = r.B;
        var aObj = a.owner;
        var bObj = b.owner;
        // When either collider has lost its owner, neither side gets a report, not even the end of
        // the pair.
        if (aObj == null || bObj == null) return;
        var aBody = a.AttachedBody?.owner;
        var bBody = b.AttachedBody?.owner;
        if (r.Trigger)
        {
            world.DispatchTrigger(aObj, b, begin);
            // The body's object is told too, unless the collider sits on that same object, which
            // would then hear it twice.
            if (aBody != null && aBody != aObj) world.DispatchTrigger(aBody, b, begin);
            world.DispatchTrigger(bObj, a, begin);
            if (bBody != null && bBody != bObj) world.DispatchTrigger(bBody, a, begin);
        }
        else
        {
            // For an ended pair r comes from previous, so the points and velocity are those of the
            // last step in which it touched.
            var contact = new Contact(a, b, r.PointCount, r.P0, r.P1, r.P2, r.P3, r.Normal, r.RelativeVelocity);
            world.DispatchContact(aObj, in contact, begin);
            if (aBody != null && aBody != aObj) world.DispatchContact(aBody, in contact, begin);
            var other = contact.Flipped();
            world.DispatchContact(bObj, in other, begin);
            if (bBody != null && bBody != bObj) world.DispatchContact(bBody, in other, begin);
        }
    }
}
