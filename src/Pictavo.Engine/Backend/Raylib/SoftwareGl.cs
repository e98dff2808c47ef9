namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Guesses, before a window exists, whether its GL will draw in software (Mesa's llvmpipe or softpipe).</summary>
/// <remarks>
/// A software GL keeps every frame buffer, texture and compiled shader in process memory, and a 4x multisampled
/// window costs ~28 MB there at 1280 x 720 and slows every pixel drawn; with a GPU the same buffers are nearly free.
/// </remarks>
internal static class SoftwareGl
{
    private static readonly string[] SoftwareDrivers = ["llvmpipe", "softpipe", "swrast", "swr"];

    /// <summary>True when the environment asks Mesa for software drawing, or a Linux machine has no GPU device to draw with.</summary>
    public static bool IsLikely(Func<string, string?> environment, Func<string, bool> pathExists, bool isLinux)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(pathExists);
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        if (environment("GALLIUM_DRIVER") is { } driver && SoftwareDrivers.Contains(driver.Trim(), StringComparer.OrdinalIgnoreCase))
            return true;
        if (!isLinux) return false;
        // Mesa falls back to software when no render node exists; the proprietary NVIDIA driver has its own nodes.
        return !pathExists("/dev/dri") && !pathExists("/dev/nvidia0");
    }

    public static bool IsLikely() =>
        IsLikely(Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p), OperatingSystem.IsLinux());

    /// <summary>True for the renderer names of GLs that draw on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (SoftwareDrivers.Any(d => renderer.Contains(d, StringComparison.OrdinalIgnoreCase))
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>The current context's renderer name (<c>GL_RENDERER</c>), or null where the GL library cannot be asked.</summary>
    public static unsafe string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out var address)) return null;
            const uint GlRenderer = 0x1F01;
            var text = ((delegate* unmanaged<uint, byte*>)address)(GlRenderer);
            return text == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text);
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(gl); }
    }
}
