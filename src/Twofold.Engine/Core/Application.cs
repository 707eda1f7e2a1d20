namespace Twofold.Engine;

/// <summary>What the running host tells the game about the application and the machine.</summary>
public static class Application
{
    /// <summary>The persistent data directory (snapshot, preference store); null with no host, or when no folder could be used: then nothing is saved.</summary>
    public static string? persistentDataPath => GameHost.Current?.DataDirectory;

    /// <summary>The application data directory: plain data files the game reads and writes beside its saves (null as above).</summary>
    public static string? dataPath => persistentDataPath;

    /// <summary>Why the saves are not landing, for the player to be told; none with no host.</summary>
    public static SaveProblem saveProblem => GameHost.Current?.Saves.Problem ?? SaveProblem.None;

    public static SystemLanguage systemLanguage => GameHost.Current?.SystemLanguage ?? SystemLanguage.English;

    /// <summary>The local clock's current date and time, as the host supplies it; with no host running, the default date.</summary>
    public static DateTime Now => GameHost.Current?.Clock() ?? HostOptions.DefaultDate;

    public static bool isQuitting => GameHost.Current?.IsQuitting ?? false;

    /// <summary>Asks the host to quit at the end of this frame, the way closing the window does.</summary>
    public static void Quit() => GameHost.Current?.RequestQuit();
}
