namespace Lantern.Engine;

/// <summary>
/// The project's layer table: names for some of the 32 layer indices that objects, cameras' culling
/// masks and ray masks use. Scene files give layers by index or by these names; behaviours that look a layer up by name
/// use <see cref="NameToLayer"/>.
/// </summary>
/// <remarks>
/// Layer 12, "Bags", holds what the examining camera and the held-item view draw: items carried in
/// front of the camera and items stored in the bag.
/// </remarks>
public static class Layers
{
    public const int Default = 0;
    public const int Ui = 5;
    public const int Bags = 12;

    private static readonly string[] s_names = Build();

    private static string[] Build()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[Ui] = "UI";
        names[Bags] = "Bags";
        return names;
    }

    /// <summary>The index of the layer named exactly <paramref name="name"/>, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < s_names.Length; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of layer <paramref name="index"/> (0 to 31), or "" for an unnamed layer.</summary>
    public static string LayerToName(int index) =>
        index is >= 0 and <= 31 ? s_names[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "a layer index is 0 to 31");
}
