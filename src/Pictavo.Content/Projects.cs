using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content;

/// <summary>One project of the menu: its scene, its folder, the sheet and keys of its title and subtitle, its card's colours.</summary>
public sealed record Project(string SceneName, string Folder, string Sheet, string TitleKey, string SubtitleKey, Color CardTop, Color CardBottom, int Motif);

/// <summary>
/// The projects of the menu by scene name. A project whose scene is not registered keeps its card and panel; its
/// play button is off and reads "NOT_AVAILABLE" until the scene is added to the build.
/// </summary>
public static class Projects
{
    public const string PictavoFolder = "Pictavo";
    public const string GeodomeFolder = "Geodome";
    public const string QuillstoneFolder = "Quillstone";

    public static readonly IReadOnlyList<string> Folders = [PictavoFolder, GeodomeFolder, QuillstoneFolder];

    public static readonly IReadOnlyList<Project> All =
    [
        new("ColoringBook", PictavoFolder, "AR Coloring Book", "AR_COLORING_BOOK", "AR_COLORING_BOOK_SUBTITLE",
            new Color(0.99f, 0.72f, 0.25f), new Color(0.93f, 0.36f, 0.31f), 0),
        new("ARBand", PictavoFolder, "AR Band", "AR_BAND", "AR_BAND_SUBTITLE",
            new Color(0.42f, 0.36f, 0.91f), new Color(0.16f, 0.12f, 0.42f), 1),
        new("ARMuseum", PictavoFolder, "AR Museum", "AR_MUSEUM", "AR_MUSEUM_SUBTITLE",
            new Color(0.32f, 0.72f, 0.62f), new Color(0.1f, 0.3f, 0.36f), 2),
        new("Geodome", GeodomeFolder, "Geodome", "projectTitleText", "titleDescriptionText",
            new Color(0.2f, 0.32f, 0.62f), new Color(0.05f, 0.07f, 0.2f), 3),
        new("Quillstone", QuillstoneFolder, "Quillstone", "projectTitleText", "titleDescriptionText",
            new Color(0.98f, 0.56f, 0.7f), new Color(0.55f, 0.23f, 0.55f), 4),
    ];

    public static Project? Find(string sceneName) => All.FirstOrDefault(p => p.SceneName == sceneName);

    /// <summary>Whether the build holds the project's scene.</summary>
    public static bool IsAvailable(this Project project, SceneRegistry registry) => registry.Contains(project.SceneName);
}
