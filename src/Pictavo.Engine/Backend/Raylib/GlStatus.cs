using System.Runtime.InteropServices;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Whether the window's OpenGL context reports itself lost, asked of the system's GL library directly.</summary>
/// <remarks>
/// Only a context that can report a reset does so (GL_CONTEXT_LOST from glGetError); elsewhere this stays 0. Without
/// the library (another platform) it is never asked again. Main thread only, with the context current.
/// </remarks>
internal static partial class GlStatus
{
    private const int GlNoError = 0;
    public const int GlContextLost = 0x0507;

    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial int GetError();

    /// <summary>GL_CONTEXT_LOST when the context was lost, else 0; other pending errors are read and dropped.</summary>
    public static int ContextLost()
    {
        if (_unavailable) return 0;
        try
        {
            // Errors queue up one per kind; a handful of reads empties the queue.
            for (int i = 0; i < 8; i++)
            {
                int error = GetError();
                if (error == GlContextLost) return GlContextLost;
                if (error == GlNoError) break;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
        return 0;
    }
}
