namespace Twofold.Engine;

public static class SceneManager
{
    /// <summary>A reload replaces every component of the scene at the next frame.</summary>
    public static void LoadScene(string name) => GameHost.Current?.RequestReload(name);
    public static string? ActiveSceneName => GameHost.Current?.Scene?.name;
}
