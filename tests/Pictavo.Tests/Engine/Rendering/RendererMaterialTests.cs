/*
 * Checks when a renderer shares a material and when it gets one of its own. Reading Material or
 * Materials replaces the renderer's shared entries with private copies on first access, while
 * SharedMaterial and SharedMaterials return what is held without copying. The tests compare
 * references, because equal values would not show whether a copy was made.
 */
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class RendererMaterialTests : IDisposable
{
    private readonly EngineHost _engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Material_CopiesOnFirstAccess_AndKeepsTheCopy_WhileOthersKeepTheShared()
    {
        var shared = new Material(BuiltinShaders.UnlitTexture);
        shared.SetFloat("_Blend", 0.25f);
        var a = _engine.CreateObject("a").AddComponent<MeshRenderer>();
        var b = _engine.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var own = a.Material!;
        own.SetFloat("_Blend", 1f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // The copy takes the place of the shared material in the renderer, so SharedMaterial now
        // returns it too.
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(0.25f, shared.GetFloat("_Blend"));
        Assert.Equal(1f, own.GetFloat("_Blend"));
    }

    [Fact]
    public void Instantiate_SharesTheOriginalsMaterial_UntilTheCopyAsksForItsOwn()
    {
        var template = _engine.CreateObject("t");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterials = [new Material(BuiltinShaders.LitColor), new Material(BuiltinShaders.UnlitTexture)];
        // This read gives the template its own copies. The clone made next shares those copies,
        // not the materials assigned above.
        var instanced = r.Materials;

        var clone = _engine.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.Same(instanced[1], clone.SharedMaterials[1]);
        var cloneOwn = clone.Materials;
        Assert.NotSame(instanced[0], cloneOwn[0]);
        Assert.NotSame(instanced[1], cloneOwn[1]);
        // The clone's request must not disturb the template, whose first access already made its
        // copy and makes no second one.
        Assert.Same(instanced[0], r.Material);
    }
}
