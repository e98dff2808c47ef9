namespace Pictavo.App.ToyStore;

/// <summary>The four toys of the store; the member names are stored-settings keys, loops run in value order.</summary>
public enum Toy
{
    Bike = 0,
    Kitchen = 1,
    Magblok = 2,
    VacuumCleaner = 3,
}

/// <summary>The language printed on a marker; only the vacuum toy has content per language.</summary>
public enum MarkerLanguage
{
    Irrelevant = 0,
    DE = 1,
    FR = 2,
}

public static class Toys
{
    /// <summary>Every toy, in value order.</summary>
    public static readonly Toy[] All = [Toy.Bike, Toy.Kitchen, Toy.Magblok, Toy.VacuumCleaner];

    public static bool IsKnown(Toy toy) => toy is >= Toy.Bike and <= Toy.VacuumCleaner;

    /// <summary>The stored-settings key: the member name, so toy 3 is "VacuumCleaner".</summary>
    public static string Key(Toy toy) => toy.ToString();
}
