namespace HotPatch;

/// <summary>
/// Where <see cref="Common.LoadLuaBytes"/> and <see cref="Common.ReadPackageText"/> get a text asset's bytes:
/// the bundle loader, which opens the package's bundles and keeps them open.
/// </summary>
public interface IPackageAssetSource
{
    /// <summary>The bytes of the text asset at the full asset path in the package's bundles, or null.</summary>
    byte[]? LoadTextAssetBytes(string package, string assetPath);
}
