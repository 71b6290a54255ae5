namespace Hoopclash.Engine;

/// <summary>Names of the 32 object layers and the bit masks built from them. One table per process.</summary>
public static class LayerMask
{
    private static readonly string[] Names = CreateDefaults();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static string[] CreateDefaults()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (scene configuration). Empty clears it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
