namespace Crease.Engine;

/// <summary>
/// Where the program finds its files: the application package (a zip next to the program whose
/// entries are addressed as "X!Y"), the read-only shipped-files folder, and the per-user writable folder.
/// </summary>
public static class AppPaths
{
    sealed class State
    {
        public string? persistent;
        public string? content;
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>The folder holding the program's content/ tree; defaults to content/ next to the program.</summary>
    public static string ContentRoot
    {
        get => S.content ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => S.content = value;
    }

    /// <summary>The application package, addressed like the phone platform's data path.</summary>
    public static string DataPath => Path.Combine(ContentRoot, "crease.pak");

    /// <summary>Shipped files, read-only.</summary>
    public static string StreamingAssetsPath => Path.Combine(ContentRoot, "shipped");

    /// <summary>Application resources addressed by path.</summary>
    public static string ResourcesPath => Path.Combine(ContentRoot, "resources");

    /// <summary>
    /// The writable data folder. The game sets it (the player's folder or <c>--data-dir</c>); anything
    /// that runs without setting it (a test, a tool, a benchmark) writes into a scratch folder instead,
    /// so that forgetting can never touch a player's progress.
    /// </summary>
    public static string PersistentDataPath
    {
        get => S.persistent ??= ScratchDataPath;
        set => S.persistent = value;
    }

    /// <summary>Where unset runs write: a folder of the system's temporary area, never the player's.</summary>
    public static string ScratchDataPath => Path.Combine(Path.GetTempPath(), "crease-scratch-data");

    public static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Crease");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Crease");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "crease");
    }
}
