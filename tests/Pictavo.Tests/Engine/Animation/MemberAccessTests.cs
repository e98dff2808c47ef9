/*
 * Checks MemberAccess, which finds a member by type and name and then reads or writes it as a
 * Vector4, whatever its own type. Target supplies one member for each kind of value and
 * visibility, and Plain covers structs. A member that cannot be animated gives null from Find,
 * while FindGetter can still read a reference such as a material.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Animation;

public sealed class MemberAccessTests
{
    private class Base
    {
        /// <summary>
        /// The private setter in a base class is the hard case for a lookup that starts from
        /// Target.
        /// </summary>
        public Vector3 Offset { get; private set; }
    }

#pragma warning disable CS0649 // written through the accessors only
    private sealed class Target : Base
    {
        public float alpha;
        public bool visible;
        private int _count;
        /// <summary>
        /// The factor of ten shows that the write goes through the setter and not into a field: 2.4
        /// is rounded to 2 and reads back as 20.
        /// </summary>
        public int Count { get => _count; set => _count = value * 10; }
        internal Color tint;
        public Quaternion Turn { get; set; }
        public Vector2 size;
        public Material? material;
        public readonly float fixedValue = 3;
    }
#pragma warning restore CS0649

    private struct Plain
    {
        public float x;
    }

    // Fields and properties, public or not, declared here or in a base class; each value through its Vector4 form.
    [Theory]
    [InlineData("alpha", 0.25f, 0, 0, 0, 0.25f, 0, 0, 0)]
    [InlineData("VISIBLE", 0.9f, 0, 0, 0, 1, 0, 0, 0)]
    [InlineData("count", 2.4f, 0, 0, 0, 20, 0, 0, 0)]
    [InlineData("tint", 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData("Turn", 0, 0, 0.6f, 0.8f, 0, 0, 0.6f, 0.8f)]
    [InlineData("size", 5, 6, 7, 8, 5, 6, 0, 0)]
    [InlineData("Offset", 1, 2, 3, 4, 1, 2, 3, 0)]
    public void AMember_IsWrittenAndReadThroughItsVector(string name, float x, float y, float z, float w, float rx, float ry, float rz, float rw)
    {
        var access = MemberAccess.Find(typeof(Target), name);
        Assert.NotNull(access);
        var target = new Target();
        access.Set(target, new Vector4(x, y, z, w));
        Assert.Equal(new Vector4(rx, ry, rz, rw), access.Get(target));
    }

    [Fact]
    public void MembersThatCannotBeAnimated_AreNone_AndAReferenceGetterReadsItsMember()
    {
        // These give null for three reasons: a reference type has no vector form, a readonly field
        // cannot be written, and the last name does not exist.
        Assert.Null(MemberAccess.Find(typeof(Target), "material"));
        Assert.Null(MemberAccess.Find(typeof(Target), "fixedValue"));
        Assert.Null(MemberAccess.Find(typeof(Target), "missing"));
        var material = new Material(new Shader("test"));
        var get = MemberAccess.FindGetter<Material>(typeof(Target), "material");
        Assert.Same(material, get!(new Target { material = material }));
        // The member exists, but a float is not a Material, so the typed getter is refused when it
        // is looked up and not when it is called.
        Assert.Null(MemberAccess.FindGetter<Material>(typeof(Target), "alpha"));
    }

    [Fact]
    public void AStructsMember_IsStillRead()
    {
        var access = MemberAccess.Find(typeof(Plain), "x")!;
        // The struct is boxed on its way into Get, so the getter has to unbox it before reading
        // the field.
        Assert.Equal(new Vector4(2, 0, 0, 0), access.Get(new Plain { x = 2 }));
    }
}
