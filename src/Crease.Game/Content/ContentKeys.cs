using System.Globalization;

namespace Crease.Game;

/// <summary>
/// The one-byte keys of the two package scrambles. They are settings rather than constants in the
/// transforms so a build can change them (the environment variables "CREASE_FILE_KEY" and
/// "CREASE_STREAM_KEY", decimal or 0x-hex) without touching the code; every loader and tool of
/// one scramble reads the same value from here.
/// </summary>
public static class ContentKeys
{
    public const byte DefaultFileKey = 0x6B;
    public const byte DefaultStreamKey = 0x3C;

    public const string FileKeyVariable = "CREASE_FILE_KEY";
    public const string StreamKeyVariable = "CREASE_STREAM_KEY";

    sealed class State
    {
        public byte? fileKey;
        public byte? streamKey;
    }

    static State S => ContextSlot<State>.Value;


    /// <summary>The key of the whole-file scramble.</summary>
    public static byte FileKey
    {
        get => S.fileKey ??= FromEnvironment(FileKeyVariable, DefaultFileKey);
        set => S.fileKey = value;
    }

    /// <summary>The key of the scramble that <see cref="MyStream"/> undoes while reading.</summary>
    public static byte StreamKey
    {
        get => S.streamKey ??= FromEnvironment(StreamKeyVariable, DefaultStreamKey);
        set => S.streamKey = value;
    }

    /// <summary>Back to the defaults (or the environment), read again on next use.</summary>
    public static void Reset()
    {
        S.fileKey = null;
        S.streamKey = null;
    }

    static byte FromEnvironment(string variable, byte defaultValue)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text))
            return defaultValue;
        if (TryParseByte(text.Trim(), out var value))
            return value;
        Log.Error($"ContentKeys: {variable}=\"{text}\" is not a byte (0 … 255 or 0x00 … 0xFF); the default key is used");
        return defaultValue;
    }

    static bool TryParseByte(string text, out byte value)
    {
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return byte.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
        return byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
