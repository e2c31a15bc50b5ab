/*
 * Holds Lua sources in memory by asset path and enciphers them on each load.
 */
using System.Text;
using HotPatch;
using Launch;

namespace TestSupport;

/// <summary>Scripts served by module name as the shared package's enciphered ".lua.bytes" assets.</summary>
public sealed class ModuleSource : IPackageAssetSource
{
    readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    /// <summary>
    /// Module "a.b" is stored as "Assets/Platform/LuaUtils/a/b.lua.bytes"; adding it again replaces
    /// the source.
    /// </summary>
    public void Add(string module, string source) =>
        files["Assets/Platform/LuaUtils/" + module.Replace('.', '/') + ".lua.bytes"] = source;

    /// <summary>
    /// Another package or an unknown path gives null.
    /// </summary>
    public byte[]? LoadTextAssetBytes(string package, string assetPath) =>
        package == "LuaUtils" && files.TryGetValue(assetPath, out var s)
            ? ScriptCipher.Encode(Encoding.UTF8.GetBytes(s), ScriptCipher.StartKey)
            : null;
}
