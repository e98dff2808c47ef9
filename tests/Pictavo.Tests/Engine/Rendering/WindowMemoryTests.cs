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
}
