/*
 * Lets scripts move the device, lay cards on the table and colour pages. Each command checks its
 * arguments and reports bad input as a ScriptException, then acts through the module's own
 * methods, such as Aim, Move and LayOnTable, the last two shared with the mouse and keyboard
 * controls. Targets are looked up by name, which is the first argument of every command except
 * device.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Tracking;

// Script commands that move the device and colour pages: aim, device, page.
public sealed partial class ARTrackingModule : IScriptCommandProvider
{
    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("aim", (c, a) => ScriptContext.Once(() =>
        {
            var target = TargetNamed(a, 0);
            float? distance = a.Count > 1 ? ScriptContext.Number(a, 1, "distance") : null;
            // A distance left out stays null, which this pattern does not match; Aim then works
            // one out from the target's size and the camera.
            if (distance is <= 0) throw new ScriptException("the distance must be positive");
            Aim(target, distance);
        }));
        table.Register("device", (c, a) => ScriptContext.Once(() =>
        {
            string verb = a.Count > 0 ? a[0] : throw new ScriptException("missing 'orbit' or 'move'");
            switch (verb)
            {
                case "orbit":
                    // Both values are added to the current angles: from yaw 0 and pitch 60, "orbit
                    // 30 -10" gives yaw 30 and pitch 50.
                    Device.Yaw += ScriptContext.Number(a, 1, "yaw");
                    Device.Pitch += ScriptContext.Number(a, 2, "pitch");
                    break;
                case "move":
                    var delta = new Vector3(ScriptContext.Number(a, 1, "dx"), ScriptContext.Number(a, 2, "dy"), ScriptContext.Number(a, 3, "dz"));
                    // dx/dz move across the table as the device faces, dy changes the distance.
                    Move(delta.X, delta.Z);
                    Device.Distance += delta.Y;
                    break;
                default:
                    throw new ScriptException($"unknown device action '{verb}'");
            }
            // Clamps pitch and distance and sets the camera pose at once, rather than at the next
            // frame. The zero time step leaves out the tremor, so the pose is exactly the one
            // asked for.
            Device.Update(0, null);
        }));
        table.Register("page", (c, a) => ScriptContext.Once(() => Page(c, a)));
        table.Register("card", (c, a) => ScriptContext.Once(() =>
        {
            var target = TargetNamed(a, 0);
            // A missing word becomes an empty string and ends in the same error as an unknown one.
            bool on = (a.Count > 1 ? a[1] : "") switch
            {
                "on" => true,
                "off" => false,
                _ => throw new ScriptException("missing 'on' or 'off'"),
            };
            // The visitor's hand on the table, as the keys 1-9 are.
            _engine.Input.NoteActivity();
            LayOnTable(target, on);
        }));
    }

    private void Page(ScriptContext c, IReadOnlyList<string> a)
    {
        var target = TargetNamed(a, 0);
        // Only a target whose picture is a PaintablePage can be coloured, so this check comes
        // before the verb is read.
        if (target.Picture is not PaintablePage page) throw new ScriptException($"'{target.TrackableName}' is not a page that can be coloured");
        string verb = a.Count > 1 ? a[1] : throw new ScriptException("missing 'picture' or 'fill'");
        switch (verb)
        {
            case "picture":
                string path = a.Count > 2 ? c.ResolvePath(a[2]) : throw new ScriptException("missing picture file");
                if (!File.Exists(path)) throw new ScriptException($"picture file '{path}' not found");
                var image = new Texture2D(2, 2);
                if (!image.LoadImage(File.ReadAllBytes(path))) throw new ScriptException($"'{path}' is not a PNG or JPEG picture");
                page.LayPicture(image.GetPixels32(), image.Width, image.Height);
                break;
            case "fill":
                float u = ScriptContext.Number(a, 2, "u"), v = ScriptContext.Number(a, 3, "v");
                if (u is < 0 or > 1 || v is < 0 or > 1) throw new ScriptException("u and v lie in 0..1");
                // The colour follows the name, verb, u and v, as in "fill 0.5 0.5 255 0 0" after
                // the page's name.
                var color = new Color32(Channel(a, 4, "r"), Channel(a, 5, "g"), Channel(a, 6, "b"));
                // Fill returns false when it colours nothing, which becomes a script error. The
                // invariant culture keeps a decimal point in the message on every machine.
                if (!page.Fill(new Vector2(u, v), color)) throw new ScriptException($"no region to fill at {u.ToString(CultureInfo.InvariantCulture)}, {v.ToString(CultureInfo.InvariantCulture)}");
                break;
            default:
                throw new ScriptException($"unknown page action '{verb}'");
        }
    }

    private static byte Channel(IReadOnlyList<string> a, int index, string what)
    {
        // The checks come before the cast, so the cast loses nothing: 255 passes, 256 is out of
        // range, and 12.5 fails because its floor is 12. NaN fails too, as it never equals itself.
        float value = ScriptContext.Number(a, index, what);
        if (value is < 0 or > 255 || value != MathF.Floor(value)) throw new ScriptException($"{what} must be a whole number 0..255");
        return (byte)value;
    }

    private ImageTargetBehaviour TargetNamed(IReadOnlyList<string> a, int index)
    {
        string name = a.Count > index ? a[index] : throw new ScriptException("missing target name");
        return FindTarget(name) ?? throw new ScriptException($"no target named '{name}'");
    }
}
