namespace Pictavo.Content;
internal static class AssemblyMarker { }
