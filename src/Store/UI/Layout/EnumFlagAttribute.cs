namespace BookStore.UI.Layout;

/// <summary>Marks an enumeration field whose values combine as flags (for editors); no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagAttribute : Attribute
{
    public EnumFlagAttribute()
    {
    }

    public EnumFlagAttribute(string name)
    {
        this.name = name;
    }

    /// <summary>The name an editor shows.</summary>
    public string? name { get; }
}
