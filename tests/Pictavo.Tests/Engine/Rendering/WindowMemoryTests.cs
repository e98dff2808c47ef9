using Pictavo.Engine.Backend.RaylibBackend;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class WindowMemoryTests
{
    [Theory]
    // environment (NAME=value;...), device paths present, Linux, software expected
    [InlineData("", "/dev/dri", true, false)]
    [InlineData("", "", true, true)]
    [InlineData("", "/dev/nvidia0", true, false)]
    [InlineData("", "", false, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", "/dev/dri", true, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=true", "", false, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", "/dev/dri", true, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=false", "/dev/dri", true, false)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", "/dev/dri", true, true)]
    [InlineData("GALLIUM_DRIVER= Softpipe ", "/dev/dri", true, true)]
    [InlineData("GALLIUM_DRIVER=radeonsi", "/dev/dri", true, false)]
    [InlineData("GALLIUM_DRIVER=radeonsi", "", true, true)]
    public void SoftwareGl_IsGuessedFromTheEnvironmentAndTheGpuDevices(string environment, string paths, bool linux, bool software)
    {
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var present = paths.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(software, SoftwareGl.IsLikely(n => env.GetValueOrDefault(n), present.Contains, linux));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1650/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void SoftwareRenderer_IsToldByItsName(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftwareRenderer(renderer));
}
