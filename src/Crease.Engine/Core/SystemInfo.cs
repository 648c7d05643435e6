namespace Crease.Engine;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    sealed class State
    {
        public string? model;
    }

    /// <summary>
    /// The device model: the CREASE_DEVICE_MODEL setting when given, else what the operating system reports.
    /// </summary>
    public static string deviceModel
    {
        get => ContextSlot<State>.Value.model ??= ReadModel();
        set => ContextSlot<State>.Value.model = value;
    }

    static string ReadModel()
    {
        var setting = Environment.GetEnvironmentVariable("CREASE_DEVICE_MODEL");
        if (!string.IsNullOrEmpty(setting)) return setting;
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi)) return File.ReadAllText(dmi).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Environment.OSVersion.Platform.ToString();
    }
}
