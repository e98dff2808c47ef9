/*
 * Spreads a vector over float settings and reads it back by the same suffixes; the Vector4 pair
 * builds on the Vector3 pair, so both kinds under one name share the X, Y and Z keys.
 */
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>Vectors kept as one float key per component (name + "X", "Y", "Z", "W"). Never flushes.</summary>
public static class StoredSettingsExt
{
    public static void SetVector3(this StoredSettings store, string name, Vector3 v)
    {
        store.SetFloat(name + "X", v.X);
        store.SetFloat(name + "Y", v.Y);
        store.SetFloat(name + "Z", v.Z);
    }

    public static Vector3 GetVector3(this StoredSettings store, string name) =>
        new(store.GetFloat(name + "X"), store.GetFloat(name + "Y"), store.GetFloat(name + "Z"));

    public static void SetVector4(this StoredSettings store, string name, Vector4 v)
    {
        // For "pos" and (1, 2, 3, 4) this writes posX, posY and posZ; posW = 4 follows.
        store.SetVector3(name, new Vector3(v.X, v.Y, v.Z));
        store.SetFloat(name + "W", v.W);
    }

    public static Vector4 GetVector4(this StoredSettings store, string name) =>
        new(store.GetVector3(name), store.GetFloat(name + "W"));
}
