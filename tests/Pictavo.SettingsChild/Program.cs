using Pictavo.Engine;

// Flushes a large stored-settings state over and over until killed; every key of one flush holds the
// same generation, so a reader can tell a whole state from a torn one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pictavo.SettingsChild DATA_DIR");
    return 2;
}
var settings = new StoredSettings(args[0]);
for (int generation = 1; ; generation++)
{
    for (int k = 0; k < 3000; k++) settings.SetInt($"key{k:0000}", generation);
    settings.SetString("generation", generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
    settings.Flush();
    Console.WriteLine(generation);
}
