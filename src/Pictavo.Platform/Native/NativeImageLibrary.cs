using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Pictavo.Platform.Native;

/// <summary>
/// A native library of ours, loaded by name from the application's base folder (where the build copies it)
/// and then from the system's default search path; entry points are resolved by name on first use.
/// </summary>
/// <remarks>Thread-safe: the capture worker resolves entry points from its own thread.</remarks>
public sealed class NativeImageLibrary
{
    /// <summary>The rectification library <c>rectify</c>.</summary>
    public static NativeImageLibrary Rectify { get; } = new("rectify");

    /// <summary>The texture-processing library <c>TextureProcessorLib</c>.</summary>
    public static NativeImageLibrary TextureProcessor { get; } = new("TextureProcessorLib");

    private readonly ConcurrentDictionary<string, nint> _exports = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string _folder;
    private nint _handle;

    /// <param name="name">Library name without prefix or extension, e.g. "rectify".</param>
    /// <param name="folder">Folder looked in first; the application's base folder when omitted.</param>
    public NativeImageLibrary(string name, string? folder = null)
    {
        Name = name;
        _folder = folder ?? AppContext.BaseDirectory;
    }

    public string Name { get; }

    /// <summary>The file name of the library on this operating system, e.g. "librectify.so".</summary>
    public string FileName =>
        OperatingSystem.IsWindows() ? Name + ".dll" :
        OperatingSystem.IsMacOS() ? "lib" + Name + ".dylib" : "lib" + Name + ".so";

    /// <summary>Address of <paramref name="entryPoint"/>.</summary>
    /// <exception cref="DllNotFoundException">The library cannot be loaded; the message names it and the entry point.</exception>
    /// <exception cref="EntryPointNotFoundException">The library has no such entry point.</exception>
    public nint GetExport(string entryPoint)
    {
        if (_exports.TryGetValue(entryPoint, out nint address)) return address;
        nint handle = Load(entryPoint);
        if (!NativeLibrary.TryGetExport(handle, entryPoint, out address))
            throw new EntryPointNotFoundException($"Entry point '{entryPoint}' not found in native library '{Name}'.");
        return _exports.GetOrAdd(entryPoint, address);
    }

    private nint Load(string entryPoint)
    {
        lock (_gate)
        {
            if (_handle != 0) return _handle;
            string path = Path.Combine(_folder, FileName);
            if (!NativeLibrary.TryLoad(path, out _handle)
                && !NativeLibrary.TryLoad(Name, Assembly.GetExecutingAssembly(), DllImportSearchPath.SafeDirectories, out _handle))
            {
                _handle = 0;
                throw new DllNotFoundException(
                    $"Native library '{Name}' could not be loaded (looked for {path}), so entry point '{entryPoint}' cannot be called. " +
                    "It is built by 'dotnet build' when a C compiler and CMake are installed (Debian packages: gcc cmake).");
            }
            return _handle;
        }
    }
}
