namespace Sen.Content;

/// <summary>Monster templates and where they live.</summary>
public static partial class Mobs
{
    internal static void Populate(MapDef map)
    {
    }
}
