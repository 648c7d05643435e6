using System.Runtime.InteropServices;
using System.Text;

namespace Crease;

/// <summary>
/// Finds functions of a loaded Linux shared library that it keeps local (not exported) through the
/// library's own ELF symbol table: the loaded base comes from one exported function, whose address
/// must agree with the table, so a table that does not belong to the loaded file is never trusted.
/// </summary>
static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library whose file name starts with <paramref name="file"/>; null when any is missing.</summary>
    public static Dictionary<string, IntPtr>? Find(string file, string exported, params string[] names)
    {
        var path = LoadedPath(file);
        if (path is null) return null;
        var wanted = new HashSet<string>(names) { exported };
        var table = ReadSymbols(path, wanted);
        if (!table.TryGetValue(exported, out var exportedValue)) return null;
        var handle = NativeLibrary.Load(path);
        var at = NativeLibrary.GetExport(handle, exported);
        var bias = at - (nint)exportedValue;
        var found = new Dictionary<string, IntPtr>();
        foreach (var n in names)
        {
            if (!table.TryGetValue(n, out var value) || value == 0) return null;
            found[n] = bias + (nint)value;
        }
        return found;
    }

    static string? LoadedPath(string file)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(file, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>The values of the named function symbols in the file's .symtab (64-bit little-endian ELF only).</summary>
    static Dictionary<string, ulong> ReadSymbols(string path, HashSet<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file: " + path);
        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        var shentsize = BitConverter.ToUInt16(data, 0x3A);
        var shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > data.Length)
            throw new InvalidDataException("damaged section table: " + path);
        for (var i = 0; i < shnum; i++)
        {
            var sh = shoff + (long)i * shentsize;
            var type = BitConverter.ToUInt32(data, (int)sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            var off = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            var link = BitConverter.ToUInt32(data, (int)sh + 0x28);
            var entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
            if (link >= shnum || entsize < 24 || off + size > data.Length) throw new InvalidDataException("damaged symbol table: " + path);
            var strSh = shoff + (long)link * shentsize;
            var strOff = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            var strSize = (long)BitConverter.ToUInt64(data, (int)strSh + 0x20);
            if (strOff + strSize > data.Length) throw new InvalidDataException("damaged string table: " + path);
            for (var e = off; e + entsize <= off + size; e += entsize)
            {
                var nameAt = BitConverter.ToUInt32(data, (int)e);
                var info = data[e + 4];
                if ((info & 0xf) != 2 || nameAt >= strSize) continue; // STT_FUNC
                var start = (int)(strOff + nameAt);
                var end = Array.IndexOf(data, (byte)0, start);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(data, start, end - start);
                if (wanted.Contains(name)) result[name] = BitConverter.ToUInt64(data, (int)e + 8);
            }
        }
        return result;
    }
}
