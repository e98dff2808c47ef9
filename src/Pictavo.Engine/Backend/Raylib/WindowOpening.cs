using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// Opens the window on a thread of its own while the caller goes on loading, then hands its GL context over to the
/// thread that draws. Opening a window costs ~80-100 ms under a software GL (X round trips, the driver's start-up)
/// that the scene's loading can hide.
/// </summary>
/// <remarks>
/// The hand-over goes through GLX, the only context API raylib's window library speaks on X11 here; where the context
/// cannot be moved (no GLX, a Wayland session), the early window is closed again and <see cref="RaylibWindow.Run"/>
/// opens one as it always did.
/// </remarks>
internal sealed class WindowOpening
{
    private readonly Thread _thread;
    private nint _display, _context;
    private nuint _drawable;

    /// <summary>Whether the window opened and its context waits to be taken; valid after <see cref="Wait"/>.</summary>
    public bool Ready { get; private set; }

    /// <summary>Why the early window is not there (null when it is); valid after <see cref="Wait"/>.</summary>
    public string? Problem { get; private set; }

    public WindowOpening(int width, int height, string title, ConfigFlags flags)
    {
        _thread = new Thread(() => Open(width, height, title, flags)) { IsBackground = true, Name = "window opening" };
        _thread.Start();
    }

    public void Wait() => _thread.Join();

    private void Open(int width, int height, string title, ConfigFlags flags)
    {
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
            {
                Problem = "the window did not open";
                return;
            }
            _display = Glx.GetCurrentDisplay();
            _drawable = Glx.GetCurrentDrawable();
            _context = Glx.GetCurrentContext();
            if (_display == 0 || _context == 0 || _drawable == 0 || Glx.MakeCurrent(_display, 0, 0) == 0)
            {
                Problem = "its GL context cannot be moved between threads";
                RL.CloseWindow();
                return;
            }
            Ready = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Problem = e.Message;
            if (RL.IsWindowReady()) RL.CloseWindow();
        }
    }

    /// <summary>Makes the early window's context current on the calling thread; false (window closed) when that fails.</summary>
    public bool TakeOver()
    {
        if (!Ready) return false;
        Ready = false;
        if (Glx.MakeCurrent(_display, _drawable, _context) != 0) return _taken = true;
        Problem = "its GL context could not be made current on the drawing thread";
        return false;
    }

    private bool _taken;

    /// <summary>Lets go of the taken context on the calling thread, before the window closes.</summary>
    public void Release()
    {
        if (!_taken) return;
        _taken = false;
        Glx.MakeCurrent(_display, 0, 0);
    }

    private static partial class Glx
    {
        private const string Library = "libGL.so.1";

        [DllImport(Library, EntryPoint = "glXGetCurrentDisplay")]
        public static extern nint GetCurrentDisplay();

        [DllImport(Library, EntryPoint = "glXGetCurrentDrawable")]
        public static extern nuint GetCurrentDrawable();

        [DllImport(Library, EntryPoint = "glXGetCurrentContext")]
        public static extern nint GetCurrentContext();

        [DllImport(Library, EntryPoint = "glXMakeCurrent")]
        public static extern int MakeCurrent(nint display, nuint drawable, nint context);
    }
}
