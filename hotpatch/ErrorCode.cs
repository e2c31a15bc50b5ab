/*
 * Gives update outcomes explicit numbers, with 0 for no error.
 */
using Engine.Lua;

namespace HotPatch;

/// <summary>Result codes of the update classes.</summary>
[LuaExport]
public enum ErrorCode
{
    None = 0,
    /// <summary>
    /// HttpAsyncDownloader.ErrorCode numbers Timeout 4 and NoResponse 2, so a cast between the
    /// enums changes the meaning.
    /// </summary>
    Timeout = 2,
    LoadConfigFailed = 101,
    AssetBundleNotFound = 201,
    InvalidUrl = 1001,
    ServerNoResponse = 1002,
    DownloadConfigFailed = 1003,
    DownloadAssetBundleFailed = 1004,
    InvalidPackageName = 2001,
}
