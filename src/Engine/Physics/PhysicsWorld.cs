using System.Numerics;
using System.Runtime.InteropServices;

namespace Mainline.Engine;

/// <summary>
/// The enabled colliders of one context, their trigger overlaps and the queries over them.
/// Each physics step keeps the colliders' cached world bounds sorted along the axis where they
/// spread most, and sweeps from the colliders that moved (or changed) only: pairs of two resting
/// colliders keep last step's answer. Candidate pairs are tested exactly, then trigger enter /
/// stay / exit are raised on the behaviours of both objects. A step costs about linear time in
/// the number of colliders plus the work around the movers.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext _ctx;
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _sorted = new(256);
    private readonly Dictionary<ulong, Pair> _pairs = new(256);
    private readonly List<TriggerEvent> _events = new(256);
    private readonly List<ulong> _staleKeys = new(32);
    private readonly List<Pair> _leaving = new(16);
    private readonly List<ulong> _carried = new(256);
    private float _maxExtent;
    private bool _sweepHasRemoved;
    private int _stamp;
    private int _axis;

    private struct Pair
    {
        public Collider A, B;
        public int Stamp;
        public bool Entered;
        /// <summary>Which sides have heard their enter call: only they hear the exit.</summary>
        public Sides Heard;
    }

    [Flags]
    private enum Sides : byte { None = 0, A = 1, B = 2 }

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(Collider A, Collider B, ulong Key, EventKind Kind, Sides Heard = Sides.None);

    // Bit b of entry a: layers a and b never overlap.
    private readonly int[] _ignoredLayers = new int[32];

    internal PhysicsWorld(EngineContext ctx) => _ctx = ctx;

    /// <summary>Colliders on the two layers raise no trigger calls with each other (queries still see both). Set before the colliders meet.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0-31");
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1 << layer2;
            _ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1 << layer2);
            _ignoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoredLayers[layer1] & (1 << layer2)) != 0;

    internal EngineContext Context => _ctx;

    /// <summary>Whether queries report trigger volumes when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Overlapping pairs with at least one trigger, as of the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.World = this;
        c.Changed = true;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        // Ground answers queries only: it never joins the overlap sweep.
        if (!c.InSweep && c.Kind != ShapeKind.Heightfield)
        {
            _sorted.Add(c);
            c.InSweep = true;
        }
        c.EnsureFresh();
    }

    /// <summary>Takes a collider out; overlaps it was in end at once, with exit calls on both sides.</summary>
    internal void Remove(Collider c)
    {
        int index = c.WorldIndex;
        if (index < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[index] = moved;
        moved.WorldIndex = index;
        _colliders.RemoveAt(last);
        // Dropped from the sweep list at the next step, so tearing down a scene stays linear.
        _sweepHasRemoved = true;
        c.WorldIndex = -1;
        c.World = null;
        if (c.PairCount == 0) return;

        int start = _leaving.Count;
        _staleKeys.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (!ReferenceEquals(pair.A, c) && !ReferenceEquals(pair.B, c)) continue;
            _staleKeys.Add(key);
            _leaving.Add(pair);
        }
        foreach (var key in _staleKeys) _pairs.Remove(key);
        _staleKeys.Clear();
        int end = _leaving.Count;
        for (int i = start; i < end; i++)
        {
            var p = _leaving[i];
            p.A.PairCount--;
            p.B.PairCount--;
        }
        // Exit calls may disable more colliders, which append past `end` and trim back to it.
        for (int i = start; i < end; i++)
        {
            var p = _leaving[i];
            RaiseExits(p.A, p.B, p.Heard);
        }
        _leaving.RemoveRange(start, _leaving.Count - start);
    }

    /// <summary>Computes overlaps and raises trigger enter / stay / exit.</summary>
    internal void Step()
    {
        if (_sweepHasRemoved) DropRemoved();
        int n = _sorted.Count;
        if (n == 0 && _pairs.Count == 0) return;
        int stamp = ++_stamp;

        for (int i = 0; i < n; i++)
        {
            var c = _sorted[i];
            c.EnsureFresh();
            c.MovedInStep = c.Changed || c.IsDestroyRequested;
            c.Changed = false;
        }
        ChooseAxis();
        SortAlongAxis();
        FindPairs(stamp);

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == stamp) continue;
            // Neither side moved: the overlap still holds.
            if (!pair.A.MovedInStep && !pair.B.MovedInStep) { _carried.Add(key); continue; }
            _staleKeys.Add(key);
            if (pair.Heard != Sides.None) _events.Add(new TriggerEvent(pair.A, pair.B, key, EventKind.Exit, pair.Heard));
        }
        for (int i = 0; i < _carried.Count; i++)
        {
            var key = _carried[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            pair.Stamp = stamp;
            _events.Add(new TriggerEvent(pair.A, pair.B, key, pair.Entered ? EventKind.Stay : EventKind.Enter));
        }
        _carried.Clear();
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            var key = _staleKeys[i];
            if (_pairs.Remove(key, out var pair))
            {
                pair.A.PairCount--;
                pair.B.PairCount--;
            }
        }
        _staleKeys.Clear();

        // Dispatch after all overlaps are known: handlers may move, disable or create colliders.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.Exit)
            {
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.Key);
                if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) continue;
                pair.Entered = true;
                pair.Heard |= Sides.A;
                Raise(e.A.GameObject, e.B, e.Kind);
                // A handler on the first side may have ended the overlap (and sent the exits already).
                ref var still = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.Key);
                if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref still)) continue;
                still.Heard |= Sides.B;
                Raise(e.B.GameObject, e.A, e.Kind);
                continue;
            }
            RaiseExits(e.A, e.B, e.Heard);
        }
        _events.Clear();
    }

    private void DropRemoved()
    {
        _sweepHasRemoved = false;
        int w = 0;
        for (int r = 0; r < _sorted.Count; r++)
        {
            var c = _sorted[r];
            if (c.WorldIndex < 0) { c.InSweep = false; continue; }
            _sorted[w++] = c;
        }
        _sorted.RemoveRange(w, _sorted.Count - w);
    }

    private void ChooseAxis()
    {
        int n = _sorted.Count;
        if (n < 2) return;
        Vector3 sum = default, sumSq = default;
        for (int i = 0; i < n; i++)
        {
            var c = _sorted[i];
            var mid = (c.AabbMin + c.AabbMax) * 0.5f;
            sum += mid;
            sumSq += mid * mid;
        }
        var variance = sumSq - sum * sum / n;
        int axis = variance.X >= variance.Y ? (variance.X >= variance.Z ? 0 : 2) : (variance.Y >= variance.Z ? 1 : 2);
        // Switch only for a clear gain, so near-even spreads do not resort every step.
        if (axis != _axis && Component(variance, axis) > 1.5f * Component(variance, _axis)) _axis = axis;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void SortAlongAxis()
    {
        // Insertion sort: the order barely changes between steps.
        var list = _sorted;
        int axis = _axis;
        float maxExtent = 0f;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float key = Component(c.AabbMin, axis);
            int j = i - 1;
            while (j >= 0 && Component(list[j].AabbMin, axis) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            maxExtent = MathF.Max(maxExtent, Component(c.AabbMax, axis) - Component(c.AabbMin, axis));
        }
        _maxExtent = maxExtent;
    }

    private void FindPairs(int stamp)
    {
        var list = _sorted;
        int n = list.Count;
        int axis = _axis;
        for (int i = 0; i < n; i++)
        {
            var a = list[i];
            if (!a.MovedInStep || a.IsDestroyRequested) continue;
            float minA = Component(a.AabbMin, axis);
            float maxA = Component(a.AabbMax, axis);
            // Everything that starts within a's span on the axis (moving pairs are found once, from the earlier one).
            for (int j = i + 1; j < n; j++)
            {
                var b = list[j];
                if (Component(b.AabbMin, axis) > maxA) break;
                TestPair(a, b, stamp);
            }
            // Resting colliders that start before a and reach into it; none starts further back than the longest span.
            float reach = minA - _maxExtent;
            for (int k = i - 1; k >= 0; k--)
            {
                var b = list[k];
                if (Component(b.AabbMin, axis) < reach) break;
                if (b.MovedInStep || Component(b.AabbMax, axis) < minA) continue;
                TestPair(a, b, stamp);
            }
        }
    }

    private void TestPair(Collider a, Collider b, int stamp)
    {
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (b.IsDestroyRequested) return;
        if ((_ignoredLayers[a.GameObject.Layer & 31] & (1 << (b.GameObject.Layer & 31))) != 0) return;
        if (a.AabbMin.X > b.AabbMax.X || b.AabbMin.X > a.AabbMax.X ||
            a.AabbMin.Y > b.AabbMax.Y || b.AabbMin.Y > a.AabbMax.Y ||
            a.AabbMin.Z > b.AabbMax.Z || b.AabbMin.Z > a.AabbMax.Z) return;
        if (ReferenceEquals(a.GameObject, b.GameObject)) return;
        if (!Collider.Overlaps(a, b)) return;
        Touch(a, b, stamp);
    }

    private void Touch(Collider a, Collider b, int stamp)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        ulong key = ((ulong)(uint)a.InstanceId << 32) | (uint)b.InstanceId;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (exists)
        {
            pair.Stamp = stamp;
            if (pair.Entered) _events.Add(new TriggerEvent(a, b, key, EventKind.Stay));
            else _events.Add(new TriggerEvent(a, b, key, EventKind.Enter));
            return;
        }
        pair = new Pair { A = a, B = b, Stamp = stamp };
        a.PairCount++;
        b.PairCount++;
        _events.Add(new TriggerEvent(a, b, key, EventKind.Enter));
    }

    private static void RaiseExits(Collider a, Collider b, Sides heard)
    {
        if ((heard & Sides.A) != 0) Raise(a.GameObject, b, EventKind.Exit);
        if ((heard & Sides.B) != 0) Raise(b.GameObject, a, EventKind.Exit);
    }

    private static void Raise(GameObject go, Collider other, EventKind kind)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Callbacks & BehaviourCallbacks.Trigger) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: b.InvokeOnTriggerEnter(other); break;
                    case EventKind.Stay: b.InvokeOnTriggerStay(other); break;
                    default: b.InvokeOnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    // Queries ------------------------------------------------------------------------------

    private bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (c.IsDestroyRequested) return false;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            bool hit = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!hit) return false;
        }
        return true;
    }

    /// <summary>Colliders touching the sphere, written to <paramref name="results"/> (up to its length). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        int count = 0;
        var r = new Vector3(radius);
        var min = center - r;
        var max = center + r;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.EnsureFresh();
            if (c.AabbMin.X > max.X || min.X > c.AabbMax.X || c.AabbMin.Y > max.Y || min.Y > c.AabbMax.Y ||
                c.AabbMin.Z > max.Z || min.Z > c.AabbMax.Z) continue;
            if (c.OverlapsSphere(center, radius)) results[count++] = c;
        }
        return count;
    }

    /// <summary>The nearest collider along the ray. Rays starting inside a collider do not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.EnsureFresh();
            if (!Geometry.RayAabb(origin, inv, c.AabbMin, c.AabbMax, best)) continue;
            if (!c.Raycast(origin, dir, best, out float d, out var normal) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit(c, origin + dir * d, normal, d);
        }
        return found;
    }

    /// <summary>Every collider along the ray, nearest first, up to the length of <paramref name="results"/>. Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || results.Length == 0) return 0;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.EnsureFresh();
            if (!Geometry.RayAabb(origin, inv, c.AabbMin, c.AabbMax, maxDistance)) continue;
            if (!c.Raycast(origin, dir, maxDistance, out float d, out var normal) || d > maxDistance) continue;
            if (count == results.Length && d >= results[count - 1].Distance) continue;
            // Insert keeping the nearest hits, nearest first.
            int at = count < results.Length ? count++ : count - 1;
            while (at > 0 && results[at - 1].Distance > d)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = new RaycastHit(c, origin + dir * d, normal, d);
        }
        return count;
    }

    internal void Clear()
    {
        foreach (var c in _sorted) c.InSweep = false;
        foreach (var c in _colliders) { c.WorldIndex = -1; c.World = null; c.PairCount = 0; }
        _colliders.Clear();
        _sorted.Clear();
        _pairs.Clear();
        _events.Clear();
    }
}
