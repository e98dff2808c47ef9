namespace Pictavo.Engine;

/// <summary>
/// A component that adds its own state to the script command <c>inspect</c> (a stretch value, a hairstyle index, an
/// alpha...). The text follows the common line, after a comma; keep it short and free of line breaks.
/// </summary>
public interface IInspectDetails
{
    string InspectDetails();
}
