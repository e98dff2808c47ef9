/*
 * Registers two script commands: one records detected beats to a file, the other logs deformer
 * values once per run. Recording outlives its command: WriteBeats subscribes Append to the
 * detector, and each Detected event then adds a line until a write fails or the detector's scene
 * unloads. The two fields hold the single current recording, so a new beats command replaces the
 * previous one.
 */
using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Platform.Deformation;
using Pictavo.Platform.BeatDetection;

namespace Pictavo.App.Band;

/// <summary>
/// The band's own script commands: <c>beats FILE</c> writes a line per detected beat from then on (its estimated onset
/// and when the event came, seconds since the detector's source started); <c>log-deform OBJECT</c> logs every
/// deformer below the object with its kind and value.
/// </summary>
public sealed class BandScriptCommands(EngineHost engine) : IEngineModule<BandScriptCommands>, IScriptCommandProvider
{
    private BeatDetector? _detector;
    private string? _beatsFile;

    static BandScriptCommands IEngineModule<BandScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("beats", (c, a) => ScriptContext.Once(() =>
            WriteBeats(c.ResolvePath(a.Count > 0 ? a[0] : throw new ScriptException("usage: beats FILE")))));
        // Arguments are joined with single spaces, so the two arguments Left and Arm look up "Left
        // Arm".
        table.Register("log-deform", (c, a) => ScriptContext.Once(() =>
            LogDeform(a.Count > 0 ? string.Join(' ', a) : throw new ScriptException("usage: log-deform OBJECT"))));
    }

    private void WriteBeats(string path)
    {
        var detector = engine.FindObjectOfType<BeatDetector>() ?? throw new ScriptException("this scene has no beat detector");
        // Empties the file before the subscription moves; if this throws, an earlier recording
        // carries on unchanged.
        File.WriteAllText(path, "");
        // Without this, a second beats command on the same detector would write every beat twice.
        if (_detector != null) _detector.Detected -= Append;
        _detector = detector;
        _beatsFile = path;
        detector.Detected += Append;
    }

    private void Append(DetectedBeat beat)
    {
        if (_beatsFile == null) return;
        try
        {
            File.AppendAllText(_beatsFile, string.Create(CultureInfo.InvariantCulture, $"{beat.Onset:0.000000} {beat.Raised:0.000000}\n"));
        }
        catch (IOException e)
        {
            engine.Log.Warning($"beats: cannot write '{_beatsFile}' ({e.Message}); no more beats are written.");
            // Append stays subscribed but returns early until another beats command sets a path.
            _beatsFile = null;
        }
    }

    private void LogDeform(string name)
    {
        var o = engine.FindObjectIncludingInactive(name) ?? throw new ScriptException($"no object named '{name}'");
        var deformers = o.GetComponentsInChildren<MeshDeformer>(includeInactive: true);
        if (deformers.Length == 0) throw new ScriptException($"'{name}' has no deformer below it");
        foreach (var d in deformers)
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"deform {d.SceneObject.Name}: {ModifierParams.KindOf(d)} {d.Value:0.####}"));
    }

    void IEngineModule.SceneUnloading(Scene scene)
    {
        // Unloading a different scene leaves the recording running.
        if (_detector == null || _detector.SceneObject?.Scene != scene) return;
        _detector.Detected -= Append;
        _detector = null;
    }
}
