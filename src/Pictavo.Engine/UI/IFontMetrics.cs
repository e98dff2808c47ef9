namespace Pictavo.Engine.UI;

/// <summary>Where an engine's fonts come from: the default one and TTF files, measured without a window.</summary>
/// <remarks>Given by the backend (<c>engine.Backend.Fonts</c>), so headless and window runs lay text out alike.</remarks>
public interface IFontMetrics
{
    /// <summary>The font of texts that name none: DejaVu Sans when the system has it, else a fixed metric.</summary>
    UiFont Default { get; }

    /// <summary>Reads a TTF file's advances; null (and a warning) when the file cannot be read.</summary>
    UiFont? Load(string path, Logger? log = null);
}
