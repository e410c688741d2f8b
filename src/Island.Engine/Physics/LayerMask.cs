namespace Island.Engine.Physics;

/// <summary>
/// A set of physics layers (0 to 31) as a bit mask, with a process-wide table of layer names.
/// Layer 0 is "Default". Names are project configuration, set once at start-up; any thread may
/// read them.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    /// <summary>Mask of every layer.</summary>
    public const int Everything = -1;

    private static readonly string?[] Names = CreateNames();
    private static readonly Lock NamesLock = new();

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask All => new(Everything);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    public static int FromLayer(int layer) =>
        layer is >= 0 and < LayerCount ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");

    /// <summary>Names a layer (null or empty clears the name). Call at start-up, before anything reads names.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        FromLayer(layer);
        lock (NamesLock)
        {
            if (!string.IsNullOrEmpty(name))
            {
                for (var i = 0; i < LayerCount; i++)
                {
                    if (i != layer && Names[i] == name)
                        throw new ArgumentException($"Layer name '{name}' is already used by layer {i}.", nameof(name));
                }
            }
            Names[layer] = string.IsNullOrEmpty(name) ? null : name;
        }
    }

    /// <summary>The layer's name, or an empty string when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount)
            return string.Empty;
        lock (NamesLock)
            return Names[layer] ?? string.Empty;
    }

    /// <summary>The index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (NamesLock)
        {
            for (var i = 0; i < LayerCount; i++)
            {
                if (Names[i] == name)
                    return i;
            }
        }
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    private static string?[] CreateNames()
    {
        var names = new string?[LayerCount];
        names[0] = "Default";
        return names;
    }

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask left, LayerMask right) => left.Equals(right);

    public static bool operator !=(LayerMask left, LayerMask right) => !left.Equals(right);

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
