/*
 * Exercises the life of scene objects: copying from templates, deferred destruction, lookups
 * through the hierarchy, reparenting and rotation. Each engine test builds its own engine and
 * moves time only by explicit Step or Run calls, which matters because destruction takes effect at
 * the end of a frame. Small private behaviours record what the engine did to them, and the tests
 * read their fields afterwards. The last test uses the garbage collector to check what a destroyed
 * object still holds on to.
 */
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class ObjectTests
{
    /// <summary>
    /// Has one field for each kind of reference a copy must handle: component, object, transform,
    /// array, list, plain values, foreign object and delegate. Awakes and Calls show which instance
    /// the engine or the callback really reached.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public Link? Partner;
        public SceneObject? Target;
        public Transform? Anchor;
        public Link[] Group = [];
        public List<SceneObject> Items = [];
        public int[] Numbers = [];
        public object? SharedAsset;
        public int Awakes;
        public Action? Callback;
        public int Calls;
        public void Count() => Calls++;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_CopiesTheTree_RemapsInnerReferences_KeepsOuterAndSharedOnes()
    {
        using var engine = TestEngines.Create();
        var outside = engine.CreateObject("outside");
        var asset = new object();
        var template = engine.CreateTemplate("bullet");
        var child = engine.CreateTemplate("trail", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var root = template.AddComponent<Link>();
        var inner = child.AddComponent<Link>();
        root.Partner = inner;
        // The two links point at each other, so the copy has to cope with a cycle as well as with
        // a reference to an object further down the tree.
        inner.Partner = root;
        root.Target = outside;
        root.Anchor = child.Transform;
        root.Group = [root, inner];
        root.Items = [child, outside];
        root.Numbers = [1, 2, 3];
        root.SharedAsset = asset;
        root.Callback = inner.Count;
        Assert.Equal(0, root.Awakes); // templates never run

        var copy = engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cRoot = copy.GetComponent<Link>()!;
        // The search starts at the object itself, so it should return the root's own Link; the
        // child's is therefore fetched through GetChild(0). If the search finds something else,
        // cInner is null and the checks below fail.
        var cInner = copy.GetComponentInChildren<Link>(true) == cRoot ? copy.Transform.GetChild(0).SceneObject.GetComponent<Link>()! : null!;

        Assert.Equal("bullet(Clone)", copy.Name);
        Assert.NotSame(root, cRoot);
        Assert.Same(cInner, cRoot.Partner);
        Assert.Same(cRoot, cInner.Partner);
        Assert.Same(outside, cRoot.Target);
        Assert.Same(cInner.Transform, cRoot.Anchor);
        Assert.Equal([cRoot, cInner], cRoot.Group);
        Assert.Equal([cInner.SceneObject, outside], cRoot.Items);
        Assert.NotSame(root.Numbers, cRoot.Numbers);
        Assert.Equal([1, 2, 3], cRoot.Numbers);
        Assert.Same(asset, cRoot.SharedAsset);
        // The copy's root is at (5, 0, 0) and the child keeps its local (0, 1, 0), which gives (5,
        // 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), cInner.Transform.Position);
        Assert.Equal(1, cRoot.Awakes);
        // The delegate was bound to the template's inner link. Only if its target was remapped too
        // does the count rise on the copy and stay 0 on the template.
        cRoot.Callback!();
        Assert.Equal(1, cInner.Calls);
        Assert.Equal(0, inner.Calls);
    }

    [Fact]
    public void Instantiate_ByComponent_ReturnsTheCopysComponent_UnderAParent()
    {
        using var engine = TestEngines.Create();
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = engine.CreateTemplate("fx");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var link = template.AddComponent<Link>();
        // The template's local position (1, 0, 0) is kept under a parent at x = 10, so the copy
        // ends up at world x = 11.
        var copy = engine.Instantiate(link, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.Equal(1, copy.Awakes);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_AndDelayedDestroyWaitsScaledTime()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("o");
        var d = engine.CreateObject("d");
        var killer = engine.CreateObject("k").AddComponent<Killer>();
        killer.Victim = o;
        // Killer destroys its victim during Update and reads IsAlive straight after; the victim
        // must still be alive there but gone once Step returns.
        engine.Step(0.01f);
        Assert.True(killer.AliveDuringFrame);
        Assert.False(o.IsAlive);
        Assert.False(o.Alive());
        Assert.DoesNotContain(o, engine.ActiveScene.RootObjects);

        engine.Destroy(d, 0.5f);
        // 49 steps of 0.01 s reach 0.49 s, just short of the 0.5 s delay; the next step reaches
        // it.
        engine.Run(49, 0.01f);
        Assert.True(d.IsAlive);
        engine.Step(0.01f);
        Assert.False(d.IsAlive);
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        public bool AliveDuringFrame;
        protected override void Update()
        {
            // Once the victim is dead this returns early, so later frames cannot overwrite the
            // flag recorded in the frame of the Destroy call.
            if (Victim is not { IsAlive: true }) return;
            Destroy(Victim);
            AliveDuringFrame = Victim.IsAlive;
        }
    }

    [Fact]
    public void Lookups_InChildrenAndParents_HonourInactiveObjects()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("root");
        var mid = engine.CreateObject("mid", root.Transform);
        var leaf = engine.CreateObject("leaf", mid.Transform);
        var deep = leaf.AddComponent<Link>();
        var top = root.AddComponent<Receiver2>();
        var hidden = mid.AddComponent<Receiver2>();
        // Turning off mid also makes leaf inactive in the hierarchy. The default lookups then miss
        // deep and hidden, while an upward search from leaf still gets past mid to the active
        // root.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Link>());
        Assert.Same(deep, root.GetComponentInChildren<Link>(includeInactive: true));
        Assert.Same(top, leaf.GetComponentInParent<Receiver2>());
        // With inactive objects included, the nearest match going upwards wins: mid's component
        // comes before root's.
        Assert.Same(hidden, leaf.GetComponentInParent<Receiver2>(includeInactive: true));
        Assert.Null(engine.FindObjectOfType<Link>());
        Assert.Same(deep, engine.FindObjectOfType<Link>(includeInactive: true));
        Assert.Same(leaf, root.Transform.Find("mid/leaf")?.SceneObject);
    }

    private sealed class Receiver2 : Behaviour;

    [Fact]
    public void SetParent_KeepsWorldPlacementOrLocalValues()
    {
        using var engine = TestEngines.Create();
        var parent = engine.CreateObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = engine.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        // Keeping the world placement under a parent of scale 2 means the local scale has to
        // become 0.5, so that the total scale stays 1.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertClose(new Vector3(5, 0, 0), a.Transform.Position);
        AssertClose(Vector3.One, a.Transform.LossyScale);

        var b = engine.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), b.Transform.LocalPosition);
        // Yaw 90 turns local forward (+Z) to world +X; scale 2 doubles the offset.
        AssertClose(new Vector3(3, 2, 3), b.Transform.Position);
        AssertClose(Vector3.UnitX, b.Transform.Forward);
    }

    /// <summary>
    /// Each row gives three angles in degrees and the direction that +Z must turn to. A pitch of
    /// +90 about X points down to -Y, and a yaw of 180 points back to -Z.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void EulerAngles_TurnForwardAsInALeftHandedWorld(float x, float y, float z, float fx, float fy, float fz) =>
        AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 315)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // The angles must come back as they went in: 270 and 315 may not return as -90 and -45,
        // although those describe the same rotation.
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so vectors count as equal when they are less than
    /// 0.0001 apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    [Fact]
    public void AnOldReferenceToOneDestroyedObject_DoesNotKeepTheRestOfItsTreeAlive()
    {
        using var engine = TestEngines.Create();
        var (kept, others) = BuildAndDestroyATree(engine);
        // Destroy only takes effect at the end of a frame, so one frame has to run before the
        // collection.
        engine.Run(1, 0.01f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Reading kept after the collection also keeps that reference in use throughout it, so the
        // weak reference tests what a held, destroyed child still reaches.
        Assert.False(kept.IsAlive);
        Assert.False(others.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that root, sibling and recorder do not linger as locals in the caller's
    /// stack frame, where they could keep the recorder alive. Only the child is returned as a
    /// strong reference.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (SceneObject Kept, WeakReference<Recorder> Others) BuildAndDestroyATree(EngineHost engine)
    {
        var root = engine.CreateObject("root");
        var child = engine.CreateObject("child", root.Transform);
        var sibling = engine.CreateObject("sibling", root.Transform);
        var recorder = sibling.AddComponent<Recorder>();
        engine.Destroy(root);
        return (child, new WeakReference<Recorder>(recorder));
    }
}
