using System.Runtime.InteropServices;

namespace Pictavo.Platform.Native;

/// <summary>The four page corners handed to the rectification library: x of each, then y of each.</summary>
public sealed class TargetCameraCoordinates
{
    public float[] x = new float[4];
    public float[] y = new float[4];

    /// <summary>The record as the library reads it: float x[4] followed by float y[4].</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal unsafe struct Record
    {
        public fixed float X[4];
        public fixed float Y[4];
    }

    /// <exception cref="ArgumentException">Either array holds fewer than 4 values.</exception>
    internal unsafe Record ToRecord()
    {
        if (x is not { Length: >= 4 } || y is not { Length: >= 4 })
            throw new ArgumentException("TargetCameraCoordinates needs 4 x and 4 y values.");
        Record record;
        for (int i = 0; i < 4; i++)
        {
            record.X[i] = x[i];
            record.Y[i] = y[i];
        }
        return record;
    }
}
