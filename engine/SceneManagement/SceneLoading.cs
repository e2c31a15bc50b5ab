namespace Engine.SceneManagement;

public static partial class SceneManager
{
    internal static void ProcessLoads() { }
    static void ResetLoads() { }
}
