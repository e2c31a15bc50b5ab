namespace Engine;

/// <summary>Built-in resources by path without extension (see <see cref="BuiltinResources"/>).</summary>
public static partial class Resources
{
    public static Object? Load(string path) => BuiltinResources.Load(path);

    public static T? Load<T>(string path) where T : Object => BuiltinResources.Load<T>(path);

    public static Object? Load(string path, Type systemTypeInstance) => BuiltinResources.Load(path, systemTypeInstance);
}
