using Pictavo.Engine.Audio;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Engine.Backend;

/// <summary>
/// No window: nothing is drawn, input comes from the engine's <see cref="EngineHost.SimulatedInput"/>, audio is mixed on
/// the frame clock and a screen capture is the main camera's render texture. Frames run at a fixed duration.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public bool IsHeadless => true;

    public string GraphicsDeviceName => "Null (headless)";

    public IInputSource? Input => null;

    public IRenderBackend? Renderer => null;

    public IOverlayDrawer? InterfaceDrawer => null;

    public IFontMetrics Fonts => TrueTypeFonts.Shared;

    public IAudioSink? OpenAudioDevice(AudioMixer mixer, Logger? log)
    {
        log?.Warning("No sound card without a window: sound is mixed on the frame clock and not heard.");
        return null;
    }

    public void Run(EngineHost engine, RunOptions options)
    {
        HeadlessHost.Run(engine, options.MaxFrames, options.FrameDuration, options.Stats, options.Script);
        options.AfterLastFrame?.Invoke(engine);
    }

    public void Dispose() { }
}
