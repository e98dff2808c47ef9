using Pictavo.Engine.Audio;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Engine.Backend;

/// <summary>
/// What an engine runs on: the window and its presentation, drawing, the device input, the sound card, font metrics
/// and screen capture. Given to the engine when it is made (<see cref="EngineOptions.Backend"/>); the engine owns it
/// and disposes it with itself, so two engines never share backend state.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>No window: drawing is skipped and every CPU-side state still works.</summary>
    bool IsHeadless { get; }

    /// <summary>What <see cref="DeviceInfo.GraphicsDeviceType"/> reports.</summary>
    string GraphicsDeviceName { get; }

    /// <summary>The device input the engine polls each frame; none makes the engine use its <see cref="EngineHost.SimulatedInput"/>.</summary>
    IInputSource? Input { get; }

    /// <summary>Draws camera passes and reads the screen back; none while no window is open (headless captures read the main camera's target).</summary>
    IRenderBackend? Renderer { get; }

    /// <summary>Draws the interface canvases and the immediate-mode interface over the 3D view; none while nothing is drawn.</summary>
    IOverlayDrawer? InterfaceDrawer { get; }

    IFontMetrics Fonts { get; }

    /// <summary>A sink that sends <paramref name="mixer"/>'s output to the sound card, or none (and a logged reason) when there is no device.</summary>
    IAudioSink? OpenAudioDevice(AudioMixer mixer, Logger? log);

    /// <summary>GPU textures (render targets included) and meshes held now; none without a GPU.</summary>
    (int Textures, int Meshes)? GpuObjectCounts => null;

    /// <summary>Steps <paramref name="engine"/> frame by frame until it quits, the frame limit is reached or the script ends.</summary>
    void Run(EngineHost engine, RunOptions options);
}
