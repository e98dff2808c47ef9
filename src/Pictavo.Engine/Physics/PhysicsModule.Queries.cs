using System.Numerics;

namespace Pictavo.Engine.Physics;

/// <summary>Whether a ray cast hits trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="PhysicsModule.QueriesHitTriggers"/> says.</summary>
    UseDefault,
    Ignore,
    Hit,
}

public sealed partial class PhysicsModule
{
    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in <paramref name="layerMask"/>.</summary>
    /// <remarks>A ray that starts inside a solid collider does not hit that collider.</remarks>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        hit = default;
        bool found = false;
        bool hitTriggers = HitsTriggers(triggers);
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Candidate(c, layerMask, hitTriggers)) continue;
            if (c.RaycastWorld(ray, best, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseDefault) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        var hits = new List<RaycastHit>();
        bool hitTriggers = HitsTriggers(triggers);
        foreach (var c in _colliders)
        {
            if (Candidate(c, layerMask, hitTriggers) && c.RaycastWorld(ray, maxDistance, out var h)) hits.Add(h);
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        TriggerQuery triggers = TriggerQuery.UseDefault)
    {
        var delta = end - start;
        float length = delta.Length();
        if (length < 1e-9f)
        {
            hit = default;
            return false;
        }
        return Raycast(new Ray(start, delta), out hit, length, layerMask, triggers);
    }

    private bool HitsTriggers(TriggerQuery triggers) => triggers switch
    {
        TriggerQuery.Ignore => false,
        TriggerQuery.Hit => true,
        _ => QueriesHitTriggers,
    };

    private static bool Candidate(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;
}
