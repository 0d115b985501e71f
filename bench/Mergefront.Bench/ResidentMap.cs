/*
 * Sorts the resident memory listed in a Linux smaps dump into named groups. Parse walks the text
 * once and carries the current mapping's permissions, size and group from its header line down to
 * the Size and Rss lines that follow. IsHeader recognises the headers, Kb reads the figures and
 * Classify picks the group. The group names double as dictionary keys: StartupBench's
 * PrintBreakdown joins two maps on them, so both sides must come from the same Classify.
 */
using System.Globalization;

namespace Mergefront.Bench;

/// <summary>
/// Where a process's resident memory sits, read from its /proc/PID/smaps text: each mapping's Rss put into a
/// group by what is mapped (the graphics driver's libraries, the runtime's, the assemblies, the program's
/// anonymous memory by kind). Two maps taken the same way can be told apart group by group.
/// </summary>
public sealed class ResidentMap
{
    /// <summary>
    /// Separates a child's own report from the raw smaps text in its standard output.
    /// PrintBreakdown cuts both the game's and the bare window's output at the first place it
    /// occurs, so both programs have to print this same text.
    /// </summary>
    public const string Marker = "---- smaps ----";

    /// <summary>Resident kB by group.</summary>
    public Dictionary<string, long> Groups { get; } = new();

    public long TotalKb => Groups.Values.Sum();

    public static ResidentMap Parse(string smaps)
    {
        var map = new ResidentMap();
        string group = "?";
        long size = 0;
        string perms = "";
        foreach (var raw in smaps.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (IsHeader(line, out var p, out var name))
            {
                perms = p;
                // The size is still unknown here, so 0 goes in and an unnamed mapping gets a
                // provisional "anon" group until its Size line arrives.
                group = Classify(name, perms, 0);
                size = 0;
                continue;
            }
            if (line.StartsWith("Size:", StringComparison.Ordinal))
            {
                // smaps lists Size before Rss within a mapping, so the regrouping below is done by
                // the time the resident figure is added.
                size = Kb(line);
                // Anonymous memory is told apart by its size and permissions, known only now.
                if (group.StartsWith("anon", StringComparison.Ordinal)) group = Classify("", perms, size);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // Mappings of one group add up: two segments of a library with 120 kB and 40 kB
                // resident give 160 under one key.
                map.Groups[group] = map.Groups.GetValueOrDefault(group) + Kb(line);
            }
        }
        return map;
    }

    // "7f1c... r-xp 00000000 08:01 1234   /usr/lib/x.so": an address range first, then permissions.
    private static bool IsHeader(string line, out string perms, out string name)
    {
        perms = name = "";
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        // In a header the dash of the address range comes before the first space. Detail lines
        // such as "Size: 132 kB" have no dash, so dash is -1 and they are turned away here.
        if (dash <= 0 || space < dash) return false;
        for (int i = 0; i < dash; i++)
        {
            if (!Uri.IsHexDigit(line[i])) return false;
        }
        // The limit of 6 keeps a path with spaces whole in the last part; an unnamed mapping
        // yields 5 parts and so an empty name.
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5) return false;
        perms = parts[1];
        name = parts.Length == 6 ? parts[5].Trim() : "";
        return true;
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// The first match wins, so the order matters: a "/memfd:doublemapper" mapping counts as JIT
    /// code because that test comes before the general "/memfd" one.
    /// </summary>
    private static string Classify(string name, string perms, long sizeKb)
    {
        if (name.Length == 0)
        {
            // The GC reserves one very large range and commits its regions inside it.
            if (sizeKb >= 1024 * 1024) return "anon: GC heap (inside its reserved range)";
            if (perms.Contains('x')) return "anon: executable (JIT, shader code)";
            return "anon: other (malloc arenas, driver buffers, stacks, GC bookkeeping)";
        }
        if (name == "[heap]") return "anon: malloc heap (brk)";
        if (name.StartsWith("[stack", StringComparison.Ordinal)) return "anon: other (malloc arenas, driver buffers, stacks, GC bookkeeping)";
        if (name.StartsWith('[')) return "kernel (vdso, vvar)";
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return "runtime: JIT code and stubs (double-mapped)";
        // The kernel adds " (deleted)" to the path of an unlinked file; with it left on, an
        // assembly would miss the ".dll" suffix test below.
        string file = Path.GetFileName(name.Replace(" (deleted)", ""));
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("gallium") || file.Contains("_dri") || file.StartsWith("libGL", StringComparison.Ordinal)
            || file.StartsWith("libEGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libdrm", StringComparison.Ordinal)
            || file.StartsWith("libvulkan", StringComparison.Ordinal) || file.StartsWith("libelf", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal)
            || file.StartsWith("libsensors", StringComparison.Ordinal) || file.StartsWith("libedit", StringComparison.Ordinal))
        {
            return "files: graphics driver (Mesa, LLVM)";
        }
        if (file.StartsWith("libX", StringComparison.Ordinal) || file.StartsWith("libxcb", StringComparison.Ordinal) || file.StartsWith("libxshm", StringComparison.Ordinal))
            return "files: X11 libraries";
        if (file.StartsWith("libraylib", StringComparison.Ordinal)) return "files: raylib";
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal)
            || file.StartsWith("libhost", StringComparison.Ordinal) || file == "dotnet")
        {
            return "files: .NET runtime (native)";
        }
        if (file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return "files: assemblies";
        if (name.StartsWith("/dev/", StringComparison.Ordinal) || name.StartsWith("/memfd", StringComparison.Ordinal) || name.StartsWith("/SYSV", StringComparison.Ordinal))
            return "shared memory and devices";
        return "files: other libraries and data";
    }
}
