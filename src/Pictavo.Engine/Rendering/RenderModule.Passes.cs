/*
 * Works out what each camera draws in a frame, without drawing it. BuildPasses sorts the live,
 * enabled behaviours into lists by kind in a single sweep, then fills one pooled CameraPass per
 * camera from those lists. The three Add methods each filter by the camera's layers, sort their
 * own calls and append them to the pass. They share the scratch sort lists, so they must run one
 * after another and never nested. DrawFrame hands the finished passes to the backend in the order
 * returned.
 */
using System.Numerics;

namespace Pictavo.Engine.Rendering;

public sealed partial class RenderModule
{
    /// <summary>Queues from this one up are transparent: drawn after the opaque ones, back to front.</summary>
    public const int TransparentQueue = 3000;

    // Every frame builds its passes in these: the lists, the passes and their calls are reused.
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<CameraPass> _passes = [];
    /// <summary>
    /// Grows to the largest number of passes built so far and is not trimmed; entry i serves the
    /// i-th pass of a frame, whichever camera that is.
    /// </summary>
    private readonly List<CameraPass> _passPool = [];
    private readonly List<(DrawCall Call, int Order, int Index)> _sortOpaque = [];
    /// <summary>
    /// Shared by meshes, sprites and particles, each of which clears it before and after use. Index
    /// is the position at which a call was added and breaks ties, since List.Sort is not stable.
    /// </summary>
    private readonly List<(DrawCall Call, int Order, int Index)> _sortTransparent = [];

    /// <summary>The camera passes of this frame, in drawing order, without drawing anything (valid until the next call).</summary>
    public IReadOnlyList<CameraPass> BuildPasses()
    {
        var cameras = _cameras;
        var meshes = _meshes;
        var sprites = _sprites;
        var particles = _particles;
        cameras.Clear();
        meshes.Clear();
        sprites.Clear();
        particles.Clear();
        Light? light = null;
        foreach (var b in Engine.Lifecycle.AllList)
        {
            // The only check for dead or disabled components; the Add methods rely on it and do
            // not repeat it.
            if (!b.IsAlive || !b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case Camera c:
                    // By depth; cameras of the same depth keep the order they were made in.
                    int at = cameras.Count;
                    while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
                    // With depths 0 and 2 in the list, a camera of depth 1 steps back once and
                    // lands between them. The strict comparison stops at an equal depth, so the
                    // newcomer goes after it.
                    cameras.Insert(at, c);
                    break;
                case MeshRenderer m: meshes.Add(m); break;
                case SpriteRenderer s: sprites.Add(s); break;
                case ParticleSystem p: particles.Add(p); break;
                // The first light found wins and later ones are ignored, so the order of AllList
                // decides which one lights the scene.
                case Light l: light ??= l; break;
            }
        }
        var lighting = light == null
            ? new SceneLighting(Vector3.UnitZ, Color.Black, AmbientLight)
            : new SceneLighting(Vector3.Normalize(light.Direction), light.Color * light.Intensity, AmbientLight);

        var passes = _passes;
        passes.Clear();
        foreach (var camera in cameras)
        {
            // A camera covering less than one pixel gets no pass. It uses up no pool entry either,
            // because the pool is indexed by the passes added so far.
            if (camera.PixelRect.Width < 1 || camera.PixelRect.Height < 1) continue;
            if (_passPool.Count <= passes.Count) _passPool.Add(new CameraPass(camera, lighting));
            var pass = _passPool[passes.Count];
            // Needed for reused passes, which still hold the calls and camera of an earlier frame.
            pass.Reset(camera, lighting);
            // Each step appends to pass.Calls and nothing sorts the whole list afterwards, so the
            // order of these three calls is the drawing order: sprites over meshes, particles over
            // both.
            AddMeshes(pass, meshes);
            AddSprites(pass, sprites);
            AddParticles(pass, particles);
            passes.Add(pass);
        }
        // Leaves no component references in these lists between frames; the pooled passes keep
        // theirs until their next Reset.
        cameras.Clear();
        meshes.Clear();
        sprites.Clear();
        particles.Clear();
        return passes;
    }

    /// <summary>
    /// Adds one call per filled material slot, so a mesh with three slots, one of them null, gives
    /// two calls. They share the matrix and the distance, which is measured to the centre of the
    /// bounds, not to the nearest surface.
    /// </summary>
    private void AddMeshes(CameraPass pass, List<MeshRenderer> renderers)
    {
        var opaque = _sortOpaque;
        var transparent = _sortTransparent;
        opaque.Clear();
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (!pass.Camera.Sees(r.SceneObject.Layer) || r.Mesh is not { } mesh || mesh.VertexCount == 0) continue;
            var matrix = r.Transform.LocalToWorldMatrix;
            float distance = Vector3.Distance(pass.CameraPosition, r.Bounds.Center);
            var slots = r.MaterialSlots;
            for (int slot = 0; slot < slots.Count; slot++)
            {
                var material = slots[slot];
                if (material == null) continue;
                var call = new DrawCall(DrawKind.Mesh, r, material, mesh, matrix, material.RenderQueue, distance);
                // Queue 2999 goes to the opaque list and 3000 to the transparent one. Index counts
                // within the chosen list, so it is comparable only there.
                var list = material.RenderQueue >= TransparentQueue ? transparent : opaque;
                list.Add((call, 0, list.Count));
            }
        }
        // The index last keeps equal keys in the order found, as a stable sort would.
        opaque.Sort(static (a, b) => a.Call.Queue != b.Call.Queue ? a.Call.Queue.CompareTo(b.Call.Queue) : a.Index.CompareTo(b.Index));
        // Distance counts only within one queue: a call in queue 3000 at distance 2 still draws
        // before one in queue 3001 at distance 9. Comparing b with a puts the farther call first,
        // so 9 comes before 4.
        transparent.Sort(static (a, b) =>
            a.Call.Queue != b.Call.Queue ? a.Call.Queue.CompareTo(b.Call.Queue)
            : b.Call.Distance.CompareTo(a.Call.Distance) is var d && d != 0 ? d : a.Index.CompareTo(b.Index));
        foreach (var c in opaque) pass.Calls.Add(c.Call);
        foreach (var c in transparent) pass.Calls.Add(c.Call);
        opaque.Clear();
        transparent.Clear();
    }

    /// <summary>
    /// SortingOrder outranks distance, so a near sprite of order 0 draws before, and so beneath, a
    /// far one of order 1. The material's queue is recorded in the call but plays no part in this
    /// sort.
    /// </summary>
    private void AddSprites(CameraPass pass, List<SpriteRenderer> renderers)
    {
        var calls = _sortTransparent;
        calls.Clear();
        foreach (var r in renderers)
        {
            if (!pass.Camera.Sees(r.SceneObject.Layer) || r.Sprite == null) continue;
            float distance = Vector3.Distance(pass.CameraPosition, r.Bounds.Center);
            var material = r.SharedMaterial;
            // A sprite without a material is still drawn; its call carries a null material and the
            // transparent queue.
            calls.Add((new DrawCall(DrawKind.Sprite, r, material, null, r.Transform.LocalToWorldMatrix,
                material?.RenderQueue ?? TransparentQueue, distance), r.SortingOrder, calls.Count));
        }
        calls.Sort(static (a, b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : b.Call.Distance.CompareTo(a.Call.Distance) is var d && d != 0 ? d : a.Index.CompareTo(b.Index));
        foreach (var c in calls) pass.Calls.Add(c.Call);
        calls.Clear();
    }

    private void AddParticles(CameraPass pass, List<ParticleSystem> systems)
    {
        var calls = _sortTransparent;
        calls.Clear();
        foreach (var p in systems)
        {
            if (!pass.Camera.Sees(p.SceneObject.Layer) || p.ParticleCount == 0) continue;
            // One call covers a whole system, with the identity matrix because particle positions
            // are already in world space. Systems are ordered by the centre of their bounds, so
            // particles of two overlapping systems are not interleaved by depth.
            calls.Add((new DrawCall(DrawKind.Particles, p, null, null, Matrix4x4.Identity, TransparentQueue,
                Vector3.Distance(pass.CameraPosition, p.Bounds.Center)), 0, calls.Count));
        }
        calls.Sort(static (a, b) => b.Call.Distance.CompareTo(a.Call.Distance) is var d && d != 0 ? d : a.Index.CompareTo(b.Index));
        foreach (var c in calls) pass.Calls.Add(c.Call);
        calls.Clear();
    }
}
