namespace Fablet;

/// <summary>One row of the extension table: a file extension and the kind of resource it holds.</summary>
public sealed record AssetType(string extension, AssetsManager.Type type);
