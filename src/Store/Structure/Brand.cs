using FabletStandartAssets;

namespace BookStore.Structure;

/// <summary>A publisher's series that books of one language are grouped under.</summary>
public sealed class Brand
{
    public int id;
    public int order;
    public string identifier = string.Empty;
    public string name = string.Empty;
    public string description = string.Empty;

    public Brand()
    {
    }

    /// <summary>Reads a brand map; every key is optional and must have its exact kind, else its default is used.</summary>
    public Brand(BorMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        id = map.Get("id", 0);
        order = map.Get("order", 0);
        identifier = map.Get("identifier", string.Empty);
        name = map.Get("name", string.Empty);
        description = map.Get("description", string.Empty);
    }
}
