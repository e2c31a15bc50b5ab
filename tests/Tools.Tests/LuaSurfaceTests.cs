/*
 * Runs short Lua chunks in a LuaEnv to pin down what scripts can reach on the C# side: path
 * helpers of Common, with or without the HotPatch prefix, and whole-file access through
 * StringFileStream. Each test gets its own environment and temporary folder, and Dispose releases
 * both.
 */
using Engine.Lua;
using HotPatch;

namespace Tools.Tests;

[Collection("engine-globals")]
public sealed class LuaSurfaceTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly string dir = Directory.CreateTempSubdirectory("lua-surface-").FullName;

    public void Dispose()
    {
        env.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The parentheses around pcall keep only its first result, the success flag, so false means
    /// that merely reading the member raised an error.
    /// </summary>
    [Theory]
    [InlineData("return Common.GetFolderName('Lobby')", "Platform")]
    [InlineData("return HotPatch.Common.GetFolderName('Quorel')", "Games")]
    [InlineData("return Common.GetPlatformNameString(1)", "Android")]
    [InlineData("return Common.GetPlatformNameString(4)", "")]
    [InlineData("return (pcall(function() return Common.PATH end))", false)]
    [InlineData("return (pcall(function() return Common.LoadLuaBytes end))", false)]
    public void Scripts_see_the_three_path_helpers_only(string chunk, object expected) =>
        Assert.Equal(expected, env.DoString(chunk)[0]);

    [Fact]
    public void Scripts_read_and_write_whole_files()
    {
        // Backslashes would act as escapes inside the quoted Lua string, so the path is passed
        // with forward slashes.
        var path = Path.Combine(dir, "sub", "f.txt").Replace('\\', '/');
        env.DoString($"StringFileStream.Write('中文 text', '{path}')");
        Assert.Equal("中文 text", File.ReadAllText(path));
        Assert.Equal("中文 text", env.DoString($"return StringFileStream.Read('{path}')")[0]);
        // A missing file reads as an empty string, not as nil or a Lua error.
        Assert.Equal("", env.DoString($"return StringFileStream.Read('{path}.none')")[0]);
    }
}
