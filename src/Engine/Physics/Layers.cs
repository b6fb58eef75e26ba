namespace Coaster.Engine.Physics;

/// <summary>
/// The 32 physics layers of a world, by number and by name. Each world has its own table, so tests that name
/// layers never see each other's names. Layers 0, 1, 2, 4 and 5 carry the built-in names; the others are free
/// for scenes to name.
/// </summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>A mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    /// <summary>What a raycast without a mask sees: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    readonly string[] names = new string[Count];

    public Layers()
    {
        for (var i = 0; i < Count; i++) names[i] = "";
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
    }

    static bool IsBuiltIn(int layer) => layer is Default or TransparentFX or IgnoreRaycast or Water or UI;

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed one or a number outside 0 to 31.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : "";

    /// <summary>
    /// A mask of the named layers. An unknown name is a mistake in the scene code, not something to
    /// ignore: a raycast with a silently empty mask would just never hit.
    /// </summary>
    public int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"There is no physics layer named '{name}'", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Gives the name to the first free layer from 8 up (or returns the layer that already has it).</summary>
    public int Register(string name)
    {
        var existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (var i = 8; i < Count; i++)
            if (names[i].Length == 0) { Register(name, i); return i; }
        for (var i = 0; i < 8; i++)
            if (names[i].Length == 0) { Register(name, i); return i; }
        throw new InvalidOperationException($"No free physics layer is left for '{name}'");
    }

    /// <summary>Names a layer; the built-in names cannot be changed and a name belongs to one layer only.</summary>
    public void Register(string name, int layer)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer name cannot be empty", nameof(name));
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        if (names[layer] == name) return;
        if (IsBuiltIn(layer)) throw new InvalidOperationException($"Layer {layer} is the built-in layer '{names[layer]}'");
        var existing = NameToLayer(name);
        if (existing >= 0) throw new InvalidOperationException($"The name '{name}' already belongs to layer {existing}");
        names[layer] = name;
    }
}
