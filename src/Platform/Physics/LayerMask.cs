namespace Hopbeat.Platform;

/// <summary>
/// A set of layers as bits (bit n = layer n), and the table of layer names. The engine names the
/// first few layers; the game names its own with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    public const int Everything = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly string[] Names = DefaultNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    private static string[] DefaultNames()
    {
        var n = new string[32];
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (index 0..31); an empty name clears it.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= 32u)
        {
            Log.Error($"layer index {layer} is out of range 0..31");
            return;
        }
        Names[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (Names[i] != null && Names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"LayerMask.GetMask: no layer named '{name}'");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}
