using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Crease.Engine;

namespace Crease;

/// <summary>
/// Sends the messages of Linux's sound library to the game's log instead of the console. Without a sound
/// card the library prints some thirty lines while the audio device is sought; the player needs one line
/// (the game runs silently), and whoever reads crease.log or runs --verbose still gets every message.
/// </summary>
static unsafe partial class AlsaLog
{
    const string Library = "libasound.so.2";

    [LibraryImport(Library)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, nint, nint, nint, void> handler);

    /// <summary>Installs the handler; on a system without the library there is nothing to quiet.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&OnMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The library's handler is variadic: (file, line, function, err, fmt, ...). On the 64-bit Linux ABIs
    // the first variadic arguments travel in the registers that follow the fixed ones, so up to three
    // are read here; Format only takes those its format names, and only integers and strings.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(byte* file, int line, byte* function, int err, byte* fmt, nint a0, nint a1, nint a2)
    {
        try
        {
            var text = Format(Marshal.PtrToStringUTF8((nint)fmt) ?? "", [a0, a1, a2], p => Marshal.PtrToStringUTF8(p));
            var where = Marshal.PtrToStringUTF8((nint)function);
            var reason = err != 0 ? $": {Marshal.PtrToStringUTF8(snd_strerror(err))}" : "";
            Log.Info($"sound library: {where}: {text}{reason}");
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
    }

    [LibraryImport(Library)]
    private static partial nint snd_strerror(int errnum);

    /// <summary>
    /// Fills a printf format from the given arguments: %s, %d, %i, %u, %x, %c and %%, with l, ll, z
    /// or h before them; flags and widths are read past, not applied. At the first other conversion, or past the arguments given, the rest of the
    /// format stands as it is: an argument is never read as a type the format does not name.
    /// </summary>
    internal static string Format(string fmt, ReadOnlySpan<nint> args, Func<nint, string?> readString)
    {
        var sb = new StringBuilder(fmt.Length + 16);
        var next = 0;
        for (var i = 0; i < fmt.Length; i++)
        {
            var c = fmt[i];
            if (c != '%' || i + 1 >= fmt.Length)
            {
                sb.Append(c);
                continue;
            }
            if (fmt[i + 1] == '%')
            {
                sb.Append('%');
                i++;
                continue;
            }
            var j = i + 1;
            while (j < fmt.Length && (char.IsAsciiDigit(fmt[j]) || fmt[j] is '-' or '+' or ' ' or '#' or '.')) j++;
            var longArg = false;
            while (j < fmt.Length && fmt[j] is 'l' or 'z' or 'h')
            {
                longArg |= fmt[j] is 'l' or 'z';
                j++;
            }
            if (j >= fmt.Length || next >= args.Length || fmt[j] is not ('s' or 'd' or 'i' or 'u' or 'x' or 'c'))
            {
                sb.Append(fmt, i, fmt.Length - i);
                break;
            }
            var a = args[next++];
            sb.Append(fmt[j] switch
            {
                's' => a == 0 ? "(null)" : readString(a) ?? "",
                'd' or 'i' => longArg ? ((long)a).ToString() : ((int)a).ToString(),
                'u' => longArg ? ((ulong)a).ToString() : ((uint)a).ToString(),
                'x' => longArg ? ((ulong)a).ToString("x") : ((uint)a).ToString("x"),
                _ => ((char)(byte)a).ToString(),
            });
            i = j;
        }
        return sb.ToString();
    }
}
