namespace Pictavo.App;
internal static class AssemblyMarker { }
