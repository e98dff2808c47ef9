/*
 * Carries the guide's built-in wording as two tables, one per localisation sheet, in which each
 * key maps to an array of texts ordered like Codes. AddMissing walks both tables and copies rows
 * into a LocalisationService, creating a sheet where the service has none. Lookup answers from the
 * same tables without a service, turning the language into a column number and the sheet name into
 * a table. Both paths depend on the column order, so Codes and the rows must change together. The
 * tables are filled once, when the class is initialised, and the methods here only read them.
 * GuideLinks holds the fixed ends of the web addresses whose middle parts are rows of the first
 * table.
 */
using Pictavo.Platform.Localisation;

namespace Pictavo.Content.Guide;

/// <summary>
/// The guide's texts in English, French, Italian and German, keyed as the "Geodome" sheet (and the two "General"
/// keys the guide shows). They move into the localisation data once it exists.
/// </summary>
public static class GuideTexts
{
    /// <summary>
    /// Names the sheet for AddMissing and is also a case in Lookup's switch, so it has to stay a
    /// compile-time constant and differ from GeneralSheet.
    /// </summary>
    public const string Sheet = "Geodome";
    /// <summary>
    /// This sheet may already hold texts of other screens, so the guide only adds its own two keys
    /// to it and leaves the rest alone.
    /// </summary>
    public const string GeneralSheet = "General";

    /// <summary>The link buttons' localised middle parts (the sheet's own keys).</summary>
    public const string MapPathKey = "mapUrlPath", PdfPathKey = "pdfUrlPath";

    /// <summary>
    /// The position of a code is the column of its text in every row: "IT" is at 2, so the Italian
    /// text of "exitYes" is the third entry, "Sì". Adding or moving a code means changing all rows
    /// of both tables. A row that is too short compiles, but fails with an index error once its
    /// missing column is read.
    /// </summary>
    private static readonly string[] Codes = ["EN", "FR", "IT", "DE"];

    // key -> EN, FR, IT, DE
    private static readonly Dictionary<string, string[]> Geodome = new(StringComparer.Ordinal)
    {
        ["projectTitleText"] = ["Geodome", "Géodôme", "Geodome", "Geodom"],
        ["titleDescriptionText"] = [
            "A museum guide: find the placards, open the doors, collect the exhibits.",
            "Un guide de musée : trouvez les panneaux, ouvrez les portes, collectionnez les pièces.",
            "Una guida del museo: trova i cartelli, apri le porte, colleziona le opere.",
            "Ein Museumsführer: Tafeln finden, Türen öffnen, Exponate sammeln."],
        ["titleText"] = ["Welcome to the Geodome", "Bienvenue au Géodôme", "Benvenuti al Geodome", "Willkommen im Geodom"],
        ["dateText"] = ["Earth and space, all year round", "La Terre et l'espace, toute l'année", "La Terra e lo spazio, tutto l'anno", "Erde und Weltraum, das ganze Jahr"],
        ["instructionsTitleText"] = ["How it works", "Comment ça marche", "Come funziona", "So geht's"],
        ["instructionsText"] = [
            "Point the device at a placard. A small pavilion appears: touch its door to collect the exhibit. Collect all four to meet Zorbit.",
            "Visez un panneau. Un petit pavillon apparaît : touchez sa porte pour collectionner la pièce. Réunissez les quatre pour rencontrer Zorbit.",
            "Inquadra un cartello. Appare un piccolo padiglione: tocca la porta per collezionare l'opera. Raccoglile tutte e quattro per incontrare Zorbit.",
            "Richte das Gerät auf eine Tafel. Ein kleiner Pavillon erscheint: berühre die Tür, um das Exponat zu sammeln. Sammle alle vier und triff Zorbit."],
        ["iconSolarsystemText"] = ["Solar system", "Système solaire", "Sistema solare", "Sonnensystem"],
        ["iconMarsRoverText"] = ["Mars rover", "Rover martien", "Rover marziano", "Mars-Rover"],
        ["iconMarsLanderText"] = ["Mars lander", "Atterrisseur", "Lander marziano", "Mars-Lander"],
        ["iconTardigardeText"] = ["Tardigrade", "Tardigrade", "Tardigrado", "Bärtierchen"],
        ["iconZorbitText"] = ["Zorbit", "Zorbit", "Zorbit", "Zorbit"],
        ["marsLanderPlaqueTitle"] = ["The Mars lander", "L'atterrisseur martien", "Il lander marziano", "Der Mars-Lander"],
        ["marsLanderPlaqueText"] = [
            "It stands still where it landed and listens to the planet: its arm digs, its panels drink sunlight, its antenna calls home.",
            "Il reste là où il s'est posé et écoute la planète : son bras creuse, ses panneaux boivent le soleil, son antenne appelle la Terre.",
            "Resta dove è atterrato e ascolta il pianeta: il braccio scava, i pannelli bevono il sole, l'antenna chiama casa.",
            "Er bleibt, wo er gelandet ist, und horcht in den Planeten: Der Arm gräbt, die Paneele trinken Sonne, die Antenne funkt heim."],
        ["marsRoverPlaqueTitle"] = ["The Mars rover", "Le rover martien", "Il rover marziano", "Der Mars-Rover"],
        ["marsRoverPlaqueText"] = [
            "A laboratory on six wheels. It drills, photographs and analyses rocks. Press the arrow to change its tool.",
            "Un laboratoire sur six roues. Il fore, photographie et analyse les roches. Touchez la flèche pour changer d'outil.",
            "Un laboratorio su sei ruote. Trivella, fotografa e analizza le rocce. Tocca la freccia per cambiare strumento.",
            "Ein Labor auf sechs Rädern. Er bohrt, fotografiert und untersucht Gestein. Tippe auf den Pfeil, um das Werkzeug zu wechseln."],
        ["tardigardePlaqueTitle"] = ["The tardigrade", "Le tardigrade", "Il tardigrado", "Das Bärtierchen"],
        ["tardigardePlaqueText"] = [
            "Half a millimetre long and almost indestructible: it survives frost, drought and even open space.",
            "Un demi-millimètre et presque indestructible : il survit au gel, à la sécheresse et même au vide spatial.",
            "Mezzo millimetro e quasi indistruttibile: sopravvive al gelo, alla siccità e perfino allo spazio.",
            "Einen halben Millimeter lang und fast unzerstörbar: Es übersteht Frost, Dürre und sogar den Weltraum."],
        ["solarSystemTitle"] = ["The solar system", "Le système solaire", "Il sistema solare", "Das Sonnensystem"],
        ["solarSystemText"] = [
            "The Sun and its eight planets, from little Mercury to distant Neptune.",
            "Le Soleil et ses huit planètes, de la petite Mercure à la lointaine Neptune.",
            "Il Sole e i suoi otto pianeti, dal piccolo Mercurio al lontano Nettuno.",
            "Die Sonne und ihre acht Planeten, vom kleinen Merkur bis zum fernen Neptun."],
        ["exitText"] = ["Leave the Geodome?", "Quitter le Géodôme ?", "Uscire dal Geodome?", "Das Geodom verlassen?"],
        ["exitYes"] = ["Yes", "Oui", "Sì", "Ja"],
        ["exitNo"] = ["No", "Non", "No", "Nein"],
        ["zorbitHint"] = [
            "Zorbit waits behind this door. Collect the four exhibits first!",
            "Zorbit attend derrière cette porte. Collectionnez d'abord les quatre pièces !",
            "Zorbit aspetta dietro questa porta. Prima colleziona le quattro opere!",
            "Zorbit wartet hinter dieser Tür. Sammle zuerst die vier Exponate!"],
        ["solarSystemHint"] = ["Look for the placard under the starry dome.", "Cherchez le panneau sous le dôme étoilé.", "Cerca il cartello sotto la cupola stellata.", "Suche die Tafel unter der Sternenkuppel."],
        ["marsRoverHint"] = ["Look for the placard beside the red rocks.", "Cherchez le panneau près des roches rouges.", "Cerca il cartello vicino alle rocce rosse.", "Suche die Tafel bei den roten Felsen."],
        ["marsLanderHint"] = ["Look for the placard by the landing site.", "Cherchez le panneau près du site d'atterrissage.", "Cerca il cartello vicino al sito di atterraggio.", "Suche die Tafel am Landeplatz."],
        ["tardigardeHint"] = ["Look for the placard next to the moss garden.", "Cherchez le panneau à côté du jardin de mousse.", "Cerca il cartello accanto al giardino di muschio.", "Suche die Tafel neben dem Moosgarten."],
        ["credits"] = [
            "Geodome guide: content and art generated for this exhibition.",
            "Guide du Géodôme : contenus et images créés pour cette exposition.",
            "Guida del Geodome: contenuti e immagini creati per questa mostra.",
            "Geodom-Führer: Inhalte und Bilder für diese Ausstellung erstellt."],
        ["introductionTitleMap"] = ["Exhibition map", "Plan de l'exposition", "Mappa della mostra", "Ausstellungsplan"],
        ["introductionTitlePDF"] = ["Visitor guide (PDF)", "Guide du visiteur (PDF)", "Guida per i visitatori (PDF)", "Besucherheft (PDF)"],
        ["screenshotDialogText"] = ["Save a picture of this moment?", "Enregistrer une image de ce moment ?", "Salvare una foto di questo momento?", "Ein Bild von diesem Moment speichern?"],
        ["resetText"] = ["Start the collection again from the beginning?", "Recommencer la collection depuis le début ?", "Ricominciare la collezione dall'inizio?", "Die Sammlung von vorn beginnen?"],
        ["popupUnlockedTextMarsLander"] = ["You collected the Mars lander!", "Vous avez collectionné l'atterrisseur !", "Hai collezionato il lander marziano!", "Du hast den Mars-Lander gesammelt!"],
        ["popupUnlockedTextMarsRover"] = ["You collected the Mars rover!", "Vous avez collectionné le rover martien !", "Hai collezionato il rover marziano!", "Du hast den Mars-Rover gesammelt!"],
        ["popupUnlockedTextSolarSystem"] = ["You collected the solar system!", "Vous avez collectionné le système solaire !", "Hai collezionato il sistema solare!", "Du hast das Sonnensystem gesammelt!"],
        ["popupUnlockedTextTardigard"] = ["You collected the tardigrade!", "Vous avez collectionné le tardigrade !", "Hai collezionato il tardigrado!", "Du hast das Bärtierchen gesammelt!"],
        ["popupUnlockedTextZorbit"] = [
            "All four collected: Zorbit is waiting for you at its placard!",
            "Les quatre sont réunies : Zorbit vous attend à son panneau !",
            "Tutte e quattro raccolte: Zorbit ti aspetta al suo cartello!",
            "Alle vier gesammelt: Zorbit wartet an seiner Tafel auf dich!"],
        [MapPathKey] = ["en/map", "fr/plan", "it/mappa", "de/plan"],
        [PdfPathKey] = ["en/visitor-guide", "fr/guide-visiteur", "it/guida-visitatori", "de/besucherheft"],
    };

    /// <summary>
    /// Rows use the same column order as the larger table, so "saving" in column 3 is the German
    /// "Speichern". Keys compare ordinally: "Saved" with a capital would not find "saved".
    /// </summary>
    private static readonly Dictionary<string, string[]> General = new(StringComparer.Ordinal)
    {
        ["saved"] = ["Saved", "Enregistré", "Salvato", "Gespeichert"],
        ["saving"] = ["Saving", "Enregistrement", "Salvataggio", "Speichern"],
    };

    /// <summary>
    /// Gives the localisation service every guide text it lacks: the "Geodome" sheet, and "saved" and "saving" in
    /// "General". Texts the service already has are kept.
    /// </summary>
    public static void AddMissing(LocalisationService service)
    {
        // Pairs each table with the sheet it belongs to, so both go through the same steps. A
        // third table would need an entry here and another in Lookup's switch.
        foreach (var (name, table) in new[] { (Sheet, Geodome), (GeneralSheet, General) })
        {
            // A null result means the service has no sheet of this name; that is the only case in
            // which one is made below.
            var sheet = service.Sheet(name);
            // An existing sheet is filled up in place, so entries in it that the guide does not
            // know stay untouched.
            if (sheet == null)
            {
                // Assigned to the same local, so the loop over the rows has a sheet to write to
                // whether it was found or made.
                sheet = new LocalisationSheet(name);
                // The sheet is handed over while still empty and filled afterwards through the
                // local reference, so the texts reach the service only if it keeps this very
                // instance.
                service.AddSheet(sheet);
            }
            // The check is made key by key, not once per sheet, so a sheet that holds part of the
            // guide's keys receives just the rows it lacks.
            foreach (var (key, texts) in table)
            {
                // The English text speaks for the whole row: when it is there, the key is skipped
                // in all four languages. Only null counts as missing, so an empty English text
                // also keeps the row out. This also lets the method run again on a filled service
                // without rewriting the rows.
                if (sheet.Get(key, LocalisationService.English) != null) continue;
                // Codes and texts are read at the same index. For "exitNo" this sets EN "No", FR
                // "Non", IT "No" and DE "Nein". The loop runs to the length of Codes, so a shorter
                // row would throw partway, with its first languages already set.
                for (int i = 0; i < Codes.Length; i++) sheet.Set(key, Codes[i], texts[i]);
            }
        }
    }

    /// <summary>Every key of the "Geodome" sheet.</summary>
    public static IReadOnlyCollection<string> GeodomeKeys => Geodome.Keys;

    /// <summary>The text of a key in a sheet and language; none for an unknown key, sheet or language.</summary>
    public static string? Lookup(string key, string sheet, string language)
    {
        // Turns the language into a column: "EN" gives 0 and "DE" gives 3. The comparison is
        // exact, so "de" in small letters gives -1, as does null.
        int i = Array.IndexOf(Codes, language);
        // Has to come before the row is indexed, since texts[-1] would throw. There is no fall
        // back to English here; a caller that wants one must ask again with "EN".
        if (i < 0) return null;
        // Sheet names match exactly, case included. Any other name, or null, takes the last arm
        // and leaves no table to search.
        var table = sheet switch { Sheet => Geodome, GeneralSheet => General, _ => null };
        // The null test comes first, so TryGetValue runs only on a real table. With "exitYes",
        // "Geodome" and "DE", i is 3 and the row yields "Ja". An unknown key gives null, but a
        // null key with a known sheet throws, as Dictionary does not accept one.
        return table != null && table.TryGetValue(key, out var texts) ? texts[i] : null;
    }
}

/// <summary>The guide's web addresses, in one place; the domain is reserved for examples.</summary>
public static class GuideLinks
{
    /// <summary>
    /// Ends in a slash, while the localised middle parts, such as "fr/plan", begin without one, so
    /// the pieces join with exactly one slash between them.
    /// </summary>
    public const string Prefix = "https://geodome.example.org/";
    /// <summary>
    /// Brings its own dot, because the map rows carry no extension: "de/plan" becomes
    /// "de/plan.html" behind the prefix.
    /// </summary>
    public const string MapPostfix = ".html";
    /// <summary>
    /// The same pattern for the visitor guide: "it/guida-visitatori" becomes
    /// "it/guida-visitatori.pdf". Changing the file type means changing it here, not in the four
    /// translations.
    /// </summary>
    public const string PdfPostfix = ".pdf";
}
