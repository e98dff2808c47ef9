using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's models built from the generated solids: Pumko, the bike, the kitchen, the present, the floors.</summary>
internal static class ToyModels
{
    public static readonly Color PumpkinOrange = new(0.97f, 0.5f, 0.1f, 1f), StemGreen = new(0.3f, 0.55f, 0.2f, 1f);

    /// <summary>A solid of the engine's cached <paramref name="mesh"/> under <paramref name="parent"/>, with a material of its own.</summary>
    public static SceneObject Solid(Transform parent, string name, Func<EngineHost, Mesh> mesh, Vector3 position, Vector3 scale, Color color, bool lit = true)
    {
        var o = parent.SceneObject.Scene!.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh(parent.SceneObject.Engine);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit ? BuiltinShaders.LitColor : BuiltinShaders.UnlitTexture) { Name = name, Color = color };
        o.Layer = parent.SceneObject.Layer;
        return o;
    }

    public static SceneObject Empty(Transform parent, string name, Vector3 position)
    {
        var o = parent.SceneObject.Scene!.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Layer = parent.SceneObject.Layer;
        return o;
    }

    /// <summary>
    /// Pumko, the store's pumpkin mascot, about <paramref name="size"/> tall, standing on his origin. His eyes are
    /// UV-mapped spheres whose pupils move with the texture offset; they sit under "PumkoEyes".
    /// </summary>
    public static SceneObject Pumko(Transform parent, string name, float size, Vector3 position)
    {
        var root = Empty(parent, name, position);
        var body = Solid(root.Transform, name + "Body", ToyStoreMeshes.PumpkinBody, new Vector3(0, 0.42f * size, 0), new Vector3(size), PumpkinOrange);
        Solid(root.Transform, name + "Stem", ToyStoreMeshes.Cube, new Vector3(0, 0.86f * size, 0), new Vector3(0.1f, 0.18f, 0.1f) * size, StemGreen);
        var eyes = Empty(root.Transform, "PumkoEyes", new Vector3(0, 0.6f * size, 0.36f * size));
        var eyeTexture = ToyStoreArt.Eye(parent.SceneObject.Engine);
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = Solid(eyes.Transform, side < 0 ? "LeftEye" : "RightEye", ToyStoreMeshes.Sphere, new Vector3(side * 0.17f * size, 0, 0), new Vector3(0.22f * size), Color.White, lit: false);
            var m = eye.GetComponent<MeshRenderer>()!.SharedMaterial!;
            m.MainTexture = eyeTexture;
            // The sphere's front faces the viewer at u = 0.75; the pupil is centred there.
            m.SetTextureOffset(Material.MainTextureProperty, new Vector2(-0.25f, 0));
            eye.Tag = side < 0 ? "LeftEye" : "RightEye";
        }
        Solid(root.Transform, name + "Mouth", ToyStoreMeshes.Cube, new Vector3(0, 0.3f * size, 0.45f * size), new Vector3(0.28f, 0.05f, 0.04f) * size, new Color(0.35f, 0.12f, 0.05f));
        body.AddComponent<SphereCollider>().Radius = 0.5f;
        return root;
    }

    /// <summary>The toy bike: two spinning wheels under a frame, facing +Z, about 0.5 units long.</summary>
    public static (SceneObject Bike, Animator Front, Animator Rear) Bike(Transform parent, float size)
    {
        var bike = Empty(parent, "Bike", Vector3.Zero);
        var frame = new Color(0.85f, 0.15f, 0.2f);
        Solid(bike.Transform, "BikeFrame", ToyStoreMeshes.Cube, new Vector3(0, 0.2f * size, 0), new Vector3(0.06f, 0.06f, 0.55f) * size, frame);
        Solid(bike.Transform, "BikeSeatPost", ToyStoreMeshes.Cube, new Vector3(0, 0.3f * size, -0.05f * size), new Vector3(0.05f, 0.22f, 0.05f) * size, frame);
        Solid(bike.Transform, "BikeBars", ToyStoreMeshes.Cube, new Vector3(0, 0.38f * size, 0.25f * size), new Vector3(0.3f, 0.04f, 0.04f) * size, new Color(0.2f, 0.2f, 0.25f));
        Animator Wheel(string name, float z)
        {
            var hub = Empty(bike.Transform, name, new Vector3(0, 0.16f * size, z * size));
            var tyre = Solid(hub.Transform, name + "Tyre", ToyStoreMeshes.Wheel, Vector3.Zero, new Vector3(0.4f * size), new Color(0.15f, 0.15f, 0.18f));
            // The torus lies in XZ; stood up it rolls about X.
            tyre.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            var a = hub.AddComponent<Animator>();
            a.Controller = ToyStoreAnimations.WheelAnimator(a.Engine);
            return a;
        }
        var front = Wheel("FrontWheel", 0.28f);
        var rear = Wheel("RearWheel", -0.28f);
        return (bike, front, rear);
    }

    /// <summary>The gift box with its lid and the four toy minis inside, on the present's own layer.</summary>
    public static SceneObject PresentBox(Transform parent, out SceneObject toys)
    {
        var box = Empty(parent, "PresentBox", Vector3.Zero);
        var red = new Color(0.9f, 0.15f, 0.25f);
        var ribbon = new Color(1f, 0.85f, 0.2f);
        Solid(box.Transform, "PresentBody", ToyStoreMeshes.Cube, new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 1f), red);
        Solid(box.Transform, "PresentRibbonX", ToyStoreMeshes.Cube, new Vector3(0, 0.3f, 0), new Vector3(1.02f, 0.61f, 0.14f), ribbon);
        Solid(box.Transform, "PresentRibbonZ", ToyStoreMeshes.Cube, new Vector3(0, 0.3f, 0), new Vector3(0.14f, 0.61f, 1.02f), ribbon);
        var lid = Empty(box.Transform, "PresentLid", new Vector3(0, 0.62f, 0));
        Solid(lid.Transform, "PresentLidTop", ToyStoreMeshes.Cube, Vector3.Zero, new Vector3(1.1f, 0.16f, 1.1f), red);
        Solid(lid.Transform, "PresentBow", ToyStoreMeshes.Sphere, new Vector3(0, 0.14f, 0), new Vector3(0.3f, 0.16f, 0.3f), ribbon);
        toys = Empty(box.Transform, "PresentToys", new Vector3(0, -0.2f, 0));
        return box;
    }
}
