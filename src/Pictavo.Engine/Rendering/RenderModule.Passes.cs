using System.Numerics;

namespace Pictavo.Engine.Rendering;

public sealed partial class RenderModule
{
    /// <summary>Queues from this one up are transparent: drawn after the opaque ones, back to front.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The camera passes of this frame, in drawing order, without drawing anything.</summary>
    public IReadOnlyList<CameraPass> BuildPasses()
    {
        var cameras = new List<Camera>();
        var meshes = new List<MeshRenderer>();
        var sprites = new List<SpriteRenderer>();
        var particles = new List<ParticleSystem>();
        Light? light = null;
        foreach (var b in Engine.Behaviours)
        {
            if (!b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case Camera c: cameras.Add(c); break;
                case MeshRenderer m: meshes.Add(m); break;
                case SpriteRenderer s: sprites.Add(s); break;
                case ParticleSystem p: particles.Add(p); break;
                case Light l: light ??= l; break;
            }
        }
        var lighting = light == null
            ? new SceneLighting(Vector3.UnitZ, Color.Black, AmbientLight)
            : new SceneLighting(Vector3.Normalize(light.Direction), light.Color * light.Intensity, AmbientLight);

        var passes = new List<CameraPass>();
        foreach (var camera in cameras.OrderBy(c => c.Depth))
        {
            if (camera.PixelRect.Width < 1 || camera.PixelRect.Height < 1) continue;
            var pass = new CameraPass(camera, lighting);
            AddMeshes(pass, meshes);
            AddSprites(pass, sprites);
            AddParticles(pass, particles);
            passes.Add(pass);
        }
        return passes;
    }

    private static void AddMeshes(CameraPass pass, List<MeshRenderer> renderers)
    {
        var opaque = new List<DrawCall>();
        var transparent = new List<DrawCall>();
        foreach (var r in renderers)
        {
            if (!pass.Camera.Sees(r.SceneObject.Layer) || r.Mesh is not { } mesh || mesh.VertexCount == 0) continue;
            var matrix = r.Transform.LocalToWorldMatrix;
            float distance = Vector3.Distance(pass.CameraPosition, r.Bounds.Center);
            foreach (var material in r.MaterialSlots)
            {
                if (material == null) continue;
                var call = new DrawCall(DrawKind.Mesh, r, material, mesh, matrix, material.RenderQueue, distance);
                (material.RenderQueue >= TransparentQueue ? transparent : opaque).Add(call);
            }
        }
        pass.Calls.AddRange(opaque.OrderBy(c => c.Queue));
        pass.Calls.AddRange(transparent.OrderBy(c => c.Queue).ThenByDescending(c => c.Distance));
    }

    private static void AddSprites(CameraPass pass, List<SpriteRenderer> renderers)
    {
        var calls = new List<(DrawCall Call, int Order)>();
        foreach (var r in renderers)
        {
            if (!pass.Camera.Sees(r.SceneObject.Layer) || r.Sprite == null) continue;
            float distance = Vector3.Distance(pass.CameraPosition, r.Bounds.Center);
            var material = r.SharedMaterial;
            calls.Add((new DrawCall(DrawKind.Sprite, r, material, null, r.Transform.LocalToWorldMatrix,
                material?.RenderQueue ?? TransparentQueue, distance), r.SortingOrder));
        }
        pass.Calls.AddRange(calls.OrderBy(c => c.Order).ThenByDescending(c => c.Call.Distance).Select(c => c.Call));
    }

    private static void AddParticles(CameraPass pass, List<ParticleSystem> systems)
    {
        var calls = new List<DrawCall>();
        foreach (var p in systems)
        {
            if (!pass.Camera.Sees(p.SceneObject.Layer) || p.ParticleCount == 0) continue;
            calls.Add(new DrawCall(DrawKind.Particles, p, null, null, Matrix4x4.Identity, TransparentQueue,
                Vector3.Distance(pass.CameraPosition, p.Bounds.Center)));
        }
        pass.Calls.AddRange(calls.OrderByDescending(c => c.Distance));
    }
}
