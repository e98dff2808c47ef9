using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

// Stand-in until the shell's localisation service reaches main: delete this file and ask that service instead.
/// <summary>The texts of a sheet by key, in the one language the stand-in knows; a missing key reads as itself.</summary>
public sealed class QuillLocalisationStandIn : IEngineModule<QuillLocalisationStandIn>
{
    private readonly Dictionary<(string Sheet, string Key), string> _texts = [];

    static QuillLocalisationStandIn IEngineModule<QuillLocalisationStandIn>.Create(EngineHost engine) => new();

    public void Add(string sheet, IReadOnlyDictionary<string, string> texts)
    {
        foreach (var (key, text) in texts) _texts[(sheet, key)] = text;
    }

    public string Text(string key, string sheet) => _texts.TryGetValue((sheet, key), out var text) ? text : key;
}
