/*
 * Runs the packaging, install and uninstall scripts as separate processes and inspects what they
 * leave on disk. The archive tests lay out a fake build with FakePublish, pass it to package.sh
 * through Package and load the result with ReadArchive. The install test goes on from a Linux
 * archive: it unpacks it, installs into a home folder inside its temporary root, uninstalls, and
 * compares file lists taken before and after. The tests share just the painted icons, which xunit
 * creates before the first test of the class and disposes after the last.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using Mergefront.Platform;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// The layout of the players' archives, made by tools/package.sh from a small stand-in for a published
/// build (a real publish takes minutes; CI runs one and starts it) and the program's real icons.
/// </summary>
public sealed class PackagingTests : IClassFixture<PackagingTests.Icons>
{
    /// <summary>
    /// Handed to package.sh and expected back in archive names, the top folder and the macOS
    /// bundle's property list, so it need not match the program's real version.
    /// </summary>
    private const string Version = "1.2.3";
    private readonly Icons icons;

    public PackagingTests(Icons icons) => this.icons = icons;

    /// <summary>The icon files, painted once by the program for all the tests here.</summary>
    public sealed class Icons : IDisposable
    {
        public Icons()
        {
            Dir = Directory.CreateTempSubdirectory("mergefront-pkgicons-").FullName;
            var run = DesktopProgram.RunProgram(new[] { "--write-icons", Dir });
            // Throwing here fails the tests of the class with the program's output, instead of
            // letting package.sh stumble over missing icons.
            if (run.ExitCode != 0) throw new InvalidOperationException("--write-icons failed:\n" + run.Output);
        }

        public string Dir { get; }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(DesktopProgram.RepositoryRoot, "tools", name);

    /// <summary>What dotnet publish leaves for a runtime: the program, Raylib's library, the assets, a stray symbol file.</summary>
    private static string FakePublish(string root, string rid, bool withNative = true)
    {
        // The files are short texts, enough for a script that copies and renames them. The
        // program's text is compared again after packaging, and the .pdb is there so that the
        // archive test can prove it was dropped.
        string pub = Path.Combine(root, "publish");
        Directory.CreateDirectory(Path.Combine(pub, "assets", "fonts"));
        bool windows = rid.StartsWith("win", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(pub, windows ? "Mergefront.Desktop.exe" : "Mergefront.Desktop"), "#!/bin/sh\necho the game\n");
        // Left out on request, for the test that expects package.sh to refuse such a build.
        if (withNative) File.WriteAllText(Path.Combine(pub, NativeName(rid)), "native");
        File.WriteAllText(Path.Combine(pub, "assets", "fonts", "MergefrontSans-Regular.ttf"), "font");
        File.WriteAllText(Path.Combine(pub, "Mergefront.pdb"), "symbols");
        return pub;
    }

    /// <summary>
    /// Goes by the start of the runtime name: win-x64 gives raylib.dll, osx-arm64 gives
    /// libraylib.dylib, and anything else counts as Linux.
    /// </summary>
    private static string NativeName(string rid) =>
        rid.StartsWith("win", StringComparison.Ordinal) ? "raylib.dll" : rid.StartsWith("osx", StringComparison.Ordinal) ? "libraylib.dylib" : "libraylib.so";

    /// <summary>
    /// The script takes its arguments by position, so their order here must match package.sh. On
    /// success it prints the archive's path, which the install test uses to find the file.
    /// </summary>
    private DesktopProgram.Result Package(string rid, string pub, string outDir) =>
        DesktopProgram.Run("bash", new[] { Script("package.sh"), rid, pub, Version, icons.Dir, outDir }, TimeSpan.FromMinutes(2));

    /// <summary>
    /// Executable carries meaning for tar archives only; entries read from a zip have it set to
    /// false.
    /// </summary>
    private sealed record Entry(string Name, bool Executable, byte[] Data, string? LinkTarget);

    /// <summary>
    /// Loads the files of a .zip, or else a gzipped tar, into memory, keyed by their path in the
    /// archive. Folders are skipped, and a path that occurs twice keeps its last entry.
    /// </summary>
    private static Dictionary<string, Entry> ReadArchive(string path)
    {
        var entries = new Dictionary<string, Entry>();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                // A zip marks a folder by a name ending in a slash.
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                entries[e.FullName] = new Entry(e.FullName, false, m.ToArray(), null);
            }
            return entries;
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType == TarEntryType.Directory) continue;
            using var m = new MemoryStream();
            // The gzip stream cannot seek back, so the data is copied before the next entry is
            // read. Entries without data, such as links, have a null stream and end up with an
            // empty array.
            e.DataStream?.CopyTo(m);
            // Tar may store the same path with a leading dot and slash; cutting it turns ./a/b
            // into a/b, so lookups work either way.
            string name = e.Name.StartsWith("./", StringComparison.Ordinal) ? e.Name[2..] : e.Name;
            entries[name] = new Entry(name, (e.Mode & UnixFileMode.UserExecute) != 0, m.ToArray(), e.EntryType == TarEntryType.SymbolicLink ? e.LinkName : null);
        }
        return entries;
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("linux-arm64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    [InlineData("win-x64")]
    public void Each_archive_is_named_with_the_version_and_holds_the_entry_point_the_native_library_the_icon_and_the_assets(string rid)
    {
        var root = Directory.CreateTempSubdirectory("mergefront-pkg-");
        try
        {
            string pub = FakePublish(root.FullName, rid);
            string outDir = Path.Combine(root.FullName, "out");
            var run = Package(rid, pub, outDir);
            Assert.True(run.ExitCode == 0, run.Output);
            bool windows = rid.StartsWith("win", StringComparison.Ordinal);
            string archive = Path.Combine(outDir, $"mergefront-{Version}-{rid}" + (windows ? ".zip" : ".tar.gz"));
            // The path must be all that the script prints to standard output, apart from
            // surrounding white space; progress messages there would break callers that read it.
            Assert.Equal(archive, run.Stdout.Trim());
            var entries = ReadArchive(archive);
            Assert.DoesNotContain(entries.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));

            string top = $"mergefront-{Version}-{rid}/";
            if (rid.StartsWith("linux", StringComparison.Ordinal))
            {
                // Everything sits below one folder, so unpacking does not scatter files over the
                // player's current folder.
                Assert.All(entries.Keys, k => Assert.StartsWith(top, k));
                Assert.True(entries[top + "mergefront"].Executable, "the program is not executable");
                // The published Mergefront.Desktop is renamed to mergefront; comparing the text
                // shows that it is the same file.
                Assert.Equal("#!/bin/sh\necho the game\n", System.Text.Encoding.UTF8.GetString(entries[top + "mergefront"].Data));
                Assert.Contains(top + "libraylib.so", entries.Keys);
                Assert.Contains(top + "assets/fonts/MergefrontSans-Regular.ttf", entries.Keys);
                Assert.True(entries[top + "install.sh"].Executable && entries[top + "uninstall.sh"].Executable, "the scripts are not executable");
                string desktop = System.Text.Encoding.UTF8.GetString(entries[top + "mergefront.desktop"].Data);
                Assert.Contains("[Desktop Entry]", desktop);
                // The line breaks on both sides make this match the whole line, not part of a
                // longer value.
                Assert.Contains("\nIcon=mergefront\n", desktop);
                Assert.Contains("\nType=Application\n", desktop);
                foreach (int size in new[] { 64, 128, 256, 512 })
                {
                    var img = PngDecoder.Decode(entries[top + $"icons/hicolor/{size}x{size}/apps/mergefront.png"].Data);
                    Assert.Equal((size, size), (img.Width, img.Height));
                }
            }
            else if (rid.StartsWith("osx", StringComparison.Ordinal))
            {
                string contents = top + "Mergefront.app/Contents/";
                var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(entries[contents + "Info.plist"].Data));
                // A property list's dict is a flat run of elements in which a key is followed by
                // its value.
                var dict = plist.Root!.Element("dict")!.Elements().ToList();
                // Takes the element after the matching key: a key at index 4 has its value at 5.
                // For an absent key FindIndex gives -1, so the result is the text of element 0.
                string Key(string key) => (string)dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
                string exe = Key("CFBundleExecutable");
                // The name comes from the property list, so this checks that the list and the file
                // in the bundle agree.
                Assert.True(entries[contents + "MacOS/" + exe].Executable, "the bundle's executable is not executable");
                // The icon's name is used exactly as listed, so the value has to include any
                // extension the file has.
                Assert.Equal("icns"u8.ToArray(), entries[contents + "Resources/" + Key("CFBundleIconFile")].Data[..4]);
                Assert.Equal(Version, Key("CFBundleShortVersionString"));
                Assert.Equal("APPL", Key("CFBundlePackageType"));
                Assert.Contains(contents + "MacOS/libraylib.dylib", entries.Keys);
                // The program finds its assets beside itself.
                Assert.Contains(contents + "MacOS/assets/fonts/MergefrontSans-Regular.ttf", entries.Keys);
            }
            else
            {
                // A double-click at the top: the program is not inside a folder of the archive.
                Assert.Contains("Mergefront.exe", entries.Keys);
                Assert.Contains("raylib.dll", entries.Keys);
                Assert.Contains("assets/fonts/MergefrontSans-Regular.ttf", entries.Keys);
                // The program must have been renamed, not copied under a second name.
                Assert.DoesNotContain("Mergefront.Desktop.exe", entries.Keys);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("linux-arm64", "libraylib.so")]
    [InlineData("osx-arm64", "libraylib.dylib")]
    [InlineData("win-x64", "raylib.dll")]
    public void A_build_without_raylibs_native_library_is_refused(string rid, string native)
    {
        var root = Directory.CreateTempSubdirectory("mergefront-pkg-");
        try
        {
            string outDir = Path.Combine(root.FullName, "out");
            var run = Package(rid, FakePublish(root.FullName, rid, withNative: false), outDir);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"no Raylib native library {native}", run.Stderr);
            // Holds both when the output folder was never made and when it was made but stayed
            // empty of files.
            Assert.False(Directory.Exists(outDir) && Directory.EnumerateFiles(outDir).Any(), "an archive was written anyway");
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Install_puts_the_program_entry_and_icons_in_the_users_folders_and_uninstall_removes_exactly_them(bool customDataHome)
    {
        var root = Directory.CreateTempSubdirectory("mergefront-install-");
        try
        {
            string outDir = Path.Combine(root.FullName, "out");
            var packed = Package("linux-x64", FakePublish(root.FullName, "linux-x64"), outDir);
            Assert.True(packed.ExitCode == 0, packed.Output);
            string unpacked = Path.Combine(root.FullName, "unpacked");
            Directory.CreateDirectory(unpacked);
            Assert.Equal(0, DesktopProgram.Run("tar", new[] { "-xzf", packed.Stdout.Trim(), "-C", unpacked }, TimeSpan.FromMinutes(1)).ExitCode);

            string home = Path.Combine(root.FullName, "home");
            // The two cases differ in where data files go: the folder named by XDG_DATA_HOME, or
            // .local/share below the home folder when that variable is not given.
            string data = customDataHome ? Path.Combine(root.FullName, "xdg-data") : Path.Combine(home, ".local", "share");
            // HOME points into the temporary root, which keeps the scripts away from the real home
            // folder of whoever runs the tests.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = customDataHome ? data : null };
            // Things of the player's that must outlive the game: the save, another program's entry and command.
            string save = Path.Combine(data, "mergefront", "preferences.json");
            string otherEntry = Path.Combine(data, "applications", "other.desktop");
            string otherCommand = Path.Combine(home, ".local", "bin", "other");
            // These lie in or next to the folders the installer writes to, so an uninstall that
            // deleted whole folders instead of single files would be caught below.
            foreach (string f in new[] { save, otherEntry, otherCommand })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "keep me");
            }

            var install = DesktopProgram.Run("sh", new[] { Path.Combine(unpacked, $"mergefront-{Version}-linux-x64", "install.sh") }, TimeSpan.FromMinutes(1), env);
            Assert.True(install.ExitCode == 0, install.Output);
            string lib = Path.Combine(home, ".local", "lib", "mergefront");
            string program = Path.Combine(lib, "mergefront");
            Assert.True((File.GetUnixFileMode(program) & UnixFileMode.UserExecute) != 0, "the installed program is not executable");
            Assert.True(File.Exists(Path.Combine(lib, "libraylib.so")));
            // LinkTarget is the text stored in the link, so the link has to hold the full path; a
            // relative one would fail even if it led to the program.
            Assert.Equal(program, new FileInfo(Path.Combine(home, ".local", "bin", "mergefront")).LinkTarget);
            string entry = File.ReadAllText(Path.Combine(data, "applications", "mergefront.desktop"));
            // The path is known only once the game is installed, so the entry must name the
            // installed program in full, in quotes.
            Assert.Contains($"\nExec=\"{program}\"\n", entry);
            Assert.Contains("\nIcon=mergefront\n", entry);
            foreach (int size in new[] { 64, 128, 256, 512 })
            {
                var img = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "mergefront.png")));
                Assert.Equal(size, img.Width);
            }
            // Read before the save's path is appended below, so this array stays the list as the
            // installer wrote it, one full path per line.
            string[] listed = File.ReadAllLines(Path.Combine(lib, "installed-files"));
            Assert.Contains(Path.Combine(data, "applications", "mergefront.desktop"), listed);
            // The slash at the end limits the match to paths inside the save's folder, so a
            // neighbour whose name merely starts the same does not count.
            Assert.DoesNotContain(listed, l => l.StartsWith(Path.Combine(data, "mergefront") + "/", StringComparison.Ordinal));

            // A damaged list that names the save must still leave it alone.
            File.AppendAllLines(Path.Combine(lib, "installed-files"), new[] { save });
            // Taken after the list was altered and just before uninstalling, so the difference
            // between the snapshots is the uninstaller's work alone. Plain folders are not part of
            // a snapshot.
            var before = Snapshot(root.FullName);
            var uninstall = DesktopProgram.Run("sh", new[] { Path.Combine(lib, "uninstall.sh") }, TimeSpan.FromMinutes(1), env);
            Assert.True(uninstall.ExitCode == 0, uninstall.Output);
            var after = Snapshot(root.FullName);
            var removed = before.Except(after).Order().ToList();
            // Works in both directions: a file deleted but not listed, or listed but left behind,
            // makes the sorted lists differ. The list must therefore also name itself, the
            // uninstall script and the command link, without duplicates.
            Assert.Equal(listed.Order().ToList(), removed);
            Assert.Equal("keep me", File.ReadAllText(save));
            Assert.Equal("keep me", File.ReadAllText(otherEntry));
            Assert.Equal("keep me", File.ReadAllText(otherCommand));
            // Needs its own check, because the snapshots do not show a folder that was left empty.
            Assert.False(Directory.Exists(lib), "the program folder is left behind");
            Assert.Contains("your save", uninstall.Stdout);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>Every file and link below a folder.</summary>
    private static HashSet<string> Snapshot(string root) =>
        new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Where(f => f is FileInfo || f.LinkTarget is not null)
            .Select(f => f.FullName).ToHashSet();
}
