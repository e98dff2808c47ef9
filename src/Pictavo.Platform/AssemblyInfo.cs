namespace Pictavo.Platform;
internal static class AssemblyMarker { }
