/*
 * Tells objects when box colliders start and stop overlapping, by comparing this frame's pairs
 * with those kept from earlier frames. EndFrame runs UpdateContacts after Collect, whose collider
 * entries it reads, so a collider the walk did not reach loses its pairs. SendTrigger delivers the
 * exits first, then the enters; a lasting pair sends nothing.
 */
namespace Velmora.Engine;

/// <summary>Receives trigger contacts of the box colliders on its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);
    void OnTriggerExit(BoxCollider other);
}

/// <summary>Contacts: overlapping collider pairs with a trigger among them, told to both objects as they begin and end.</summary>
public sealed partial class UISystem
{
    /// <summary>
    /// Pairs entered and not yet exited, carried from frame to frame.
    /// </summary>
    private readonly Dictionary<long, (BoxCollider A, BoxCollider B)> _contacts = new();
    private readonly Dictionary<long, (BoxCollider A, BoxCollider B)> _contactsNext = new();
    private readonly List<long> _contactScratch = new();

    /// <summary>Pairs of overlapping colliders, one of them a trigger, from the last frame's walk; enter and exit go to both objects.</summary>
    private void UpdateContacts()
    {
        // Even with no trigger left, remaining contacts still need their exits sent.
        if (_contacts.Count == 0 && !AnyTrigger()) return;
        _contactsNext.Clear();
        for (int i = 0; i < _colliderCount; i++)
        {
            var a = _colliders[i].Collider;
            if (!a.IsTrigger) continue;
            var ab = a.WorldBounds(_colliders[i].World);
            for (int j = 0; j < _colliderCount; j++)
            {
                if (j == i) continue;
                var b = _colliders[j].Collider;
                if (b.SceneObject == a.SceneObject) continue;
                // Triggers at entries 2 and 5 pair up when i is 2 and are skipped when i is 5; a
                // non-trigger b passes at any index, as the outer loop skips it.
                if (b.IsTrigger && j < i) continue; // the pair was seen from b's side
                var bb = b.WorldBounds(_colliders[j].World);
                // Strict comparisons, so boxes that only share an edge count as overlapping.
                if (ab.MaxX < bb.MinX || bb.MaxX < ab.MinX || ab.MaxY < bb.MinY || bb.MaxY < ab.MinY) continue;
                var key = PairKey(a, b);
                _contactsNext[key] = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
            }
        }
        _contactScratch.Clear();
        foreach (var kv in _contacts)
            if (!_contactsNext.ContainsKey(kv.Key)) _contactScratch.Add(kv.Key);
        foreach (var key in _contactScratch)
        {
            var (a, b) = _contacts[key];
            // Removed before the handlers run, so an exit whose handler throws is not repeated
            // next frame.
            _contacts.Remove(key);
            SendTrigger(a, b, enter: false);
            SendTrigger(b, a, enter: false);
        }
        _contactScratch.Clear();
        foreach (var kv in _contactsNext)
            if (!_contacts.ContainsKey(kv.Key)) _contactScratch.Add(kv.Key);
        foreach (var key in _contactScratch)
        {
            var (a, b) = _contactsNext[key];
            _contacts[key] = (a, b);
            SendTrigger(a, b, enter: true);
            SendTrigger(b, a, enter: true);
        }
        _contactScratch.Clear();
    }

    private bool AnyTrigger()
    {
        for (int i = 0; i < _colliderCount; i++)
            if (_colliders[i].Collider.IsTrigger) return true;
        return false;
    }

    /// <summary>
    /// Ids 7 and 3 in either order give 3 * 2^32 + 7; the uint cast keeps a negative y's sign bits
    /// out of x.
    /// </summary>
    private static long PairKey(BoxCollider a, BoxCollider b)
    {
        long x = Math.Min(a.InstanceId, b.InstanceId), y = Math.Max(a.InstanceId, b.InstanceId);
        return (x << 32) | (uint)y;
    }

    /// <summary>
    /// Only self must be alive: on exit, other may already be destroyed.
    /// </summary>
    private static void SendTrigger(BoxCollider self, BoxCollider other, bool enter)
    {
        if (!self.IsAlive()) return;
        var o = self.SceneObject;
        for (int i = 1; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is ITriggerHandler h && o.GetComponentAt(i).IsActiveAndEnabled)
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
        }
    }
}
