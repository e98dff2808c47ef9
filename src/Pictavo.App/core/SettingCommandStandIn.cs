using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;

namespace Pictavo.App.Core;

/// <summary>
/// Stand-in for the shell's "setting KEY VALUE" script command until it is on main: stores VALUE under KEY (an int when
/// it reads as one, else a string). Delete this file and its line in AppEngine.Configure once the shell's command lands.
/// </summary>
public sealed class SettingCommandStandIn(EngineHost engine) : IEngineModule<SettingCommandStandIn>, IScriptCommandProvider
{
    static SettingCommandStandIn IEngineModule<SettingCommandStandIn>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        if (table.TryGet("setting", out _)) return;
        table.Register("setting", (_, a) => ScriptContext.Once(() =>
        {
            if (a.Count != 2) throw new ScriptException("usage: setting KEY VALUE");
            if (int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) engine.StoredSettings.SetInt(a[0], i);
            else engine.StoredSettings.SetString(a[0], a[1]);
        }));
    }
}
