/*
 * Runs the install script in a real bash process against throwaway home folders and checks its
 * exit code, its output and the exact files it leaves. Each test prepares a home and a build
 * folder below `_root`, installs through `Bash`, which sets the environment and hands over to
 * `Run`, then usually uninstalls and compares what remains. `DesktopEntryReader` decodes the
 * written menu entry, so paths are compared after unescaping rather than as raw text. The exit
 * codes expected are 0 for success, 1 for a missing build and 2 for a refused environment.
 */
using System.Diagnostics;
using Slopestorm.Content;
using Slopestorm.Tests.Boot;

namespace Slopestorm.Tests.Packaging;

/// <summary>packaging/install.sh puts the program, its menu entry and icon under a home folder, and takes them away.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random part gives each case its own
    /// folder. Nothing is created here: the helpers and tests create the subfolders they need.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-install-" + Guid.NewGuid().ToString("N"));

    private static string Script => RepositoryFile.Find("packaging/install.sh");

    /// <summary>
    /// Sets HOME and leaves the XDG folders at their defaults; a test that needs HOME unset or
    /// another variable set passes a dictionary instead.
    /// </summary>
    private (int Code, string Output) Bash(string home, params string[] args) => Bash(new Dictionary<string, string?> { ["HOME"] = home }, args);

    /// <summary>Runs the script with <paramref name="environment"/> over a clean XDG setting (a null value unsets).</summary>
    private (int Code, string Output) Bash(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // The child inherits the test process's environment, so a developer's own settings could
        // send the install outside the test home. They are removed before the caller's values are
        // applied, which lets a test set one of them again.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_BIN_HOME", "XDG_STATE_HOME", "DOTNET_BUNDLE_EXTRACT_BASE_DIR" })
        {
            start.Environment.Remove(v);
        }
        foreach (var (name, value) in environment)
        {
            // Unset and empty are different cases to the script: null must give "HOME is not set",
            // while an empty string must give "HOME is empty".
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        start.WorkingDirectory = WorkingFolder;
        return Run(start);
    }

    private static (int Code, string Output) Run(ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; if one were left unread, a child that
        // filled it would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the install script did not finish");
        // Standard output comes first and standard error after it, whatever order they were
        // written in. A `StartsWith` check on an error message therefore also requires that
        // nothing else went to standard output.
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The script runs here, so whatever a relative path would write lands where a test can see it.</summary>
    private string WorkingFolder => Directory.CreateDirectory(Path.Combine(_root, "cwd")).FullName;

    /// <summary>A build folder whose program is the game built for the tests (it answers --write-icon like the published one).</summary>
    private string FakeBuild()
    {
        // A second call in the same test writes the same files again, so it can serve a repeated
        // install.
        string build = Path.Combine(_root, "build");
        Directory.CreateDirectory(build);
        string program = Path.Combine(build, "Slopestorm");
        // `"$@"` passes the arguments on unsplit, and `exec` replaces the shell, so the caller
        // gets the game's own exit code.
        File.WriteAllText(program, $"#!/bin/sh\nexec dotnet '{GameProcess.Dll}' \"$@\"\n");
        // A newly written text file has no execute permission, and the program has to be runnable
        // both here and once installed.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The published program's native libraries sit beside it.
        File.WriteAllText(Path.Combine(build, "libraylib.so"), "raylib");
        // The first install test lists the program folder exactly, so a file added to this build
        // must be added to that list too.
        File.WriteAllText(Path.Combine(build, "libe_sqlite3.so"), "sqlite");
        return build;
    }

    /// <summary>
    /// Names both the source file in the `linux` folder beside the script and the installed copy.
    /// </summary>
    private const string MetainfoName = "io.github.slopestorm.slopestorm.metainfo.xml";

    [Fact]
    public void Install_then_uninstall_under_a_home_with_a_space_leaves_only_the_saved_data()
    {
        // The space would split an unquoted shell word and `$player` would expand to nothing or
        // something else, so either quoting mistake changes the paths checked below.
        string home = Path.Combine(_root, "home of $player");
        Directory.CreateDirectory(home);
        // Written before the install, so the final listing shows that neither installing nor
        // uninstalling touches it.
        string saved = Path.Combine(home, ".local", "share", "slopestorm", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "saved");

        var install = Bash(home, FakeBuild());
        Assert.True(install.Code == 0, install.Output);

        string bin = Path.Combine(home, ".local", "bin", "slopestorm");
        string lib = Path.Combine(home, ".local", "lib", "slopestorm");
        string desktop = Path.Combine(home, ".local", "share", "applications", "slopestorm.desktop");
        string icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "slopestorm.png");
        string metainfo = Path.Combine(home, ".local", "share", "metainfo", MetainfoName);
        // `LinkTarget` gives the text stored in the link, so the link must hold the full absolute
        // path; a relative link to the same program would fail.
        Assert.Equal(Path.Combine(lib, "Slopestorm"), new FileInfo(bin).LinkTarget);
        Assert.True(File.GetUnixFileMode(Path.Combine(lib, "Slopestorm")).HasFlag(UnixFileMode.UserExecute));
        // Ordinal order puts the capital S before the lowercase names, and the sort is needed
        // because a folder listing has no promised order.
        Assert.Equal(new[] { "Slopestorm", "libe_sqlite3.so", "libraylib.so" }, Directory.GetFileSystemEntries(lib).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(Path.GetDirectoryName(Script)!, "linux", MetainfoName)), File.ReadAllText(metainfo));
        Assert.Equal((256, 256), GameProcess.PngSize(icon));
        // Stronger than the size check: the installed icon must match, byte for byte, what this
        // process encodes from the same pixels.
        Assert.Equal(File.ReadAllBytes(icon), Engine.Rendering.PngFile.Encode(AppIcon.DefaultSize, AppIcon.DefaultSize, AppIcon.Pixels(AppIcon.DefaultSize)));

        var entry = File.ReadAllLines(desktop);
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Slopestorm", entry);
        // Inside the quotes $ is escaped, and the backslash doubled again for the entry's string format.
        Assert.Contains("Exec=\"" + bin.Replace("$", "\\\\$", StringComparison.Ordinal) + "\"", entry);
        // Icon is a plain string value without Exec's quoting, so the `$` in the home's name
        // stands unescaped here.
        Assert.Contains("Icon=" + icon, entry);
        Assert.Contains("Categories=Game;ActionGame;", entry);

        var uninstall = Bash(home, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.False(File.Exists(bin));
        Assert.False(File.Exists(desktop));
        Assert.False(File.Exists(icon));
        Assert.False(File.Exists(metainfo));
        Assert.False(Directory.Exists(lib));
        // Only files are listed, so folders left empty do not fail this.
        Assert.Equal(new[] { saved }, Directory.GetFiles(home, "*", SearchOption.AllDirectories));
        Assert.Contains("Saved data stays in", uninstall.Output);
    }

    [Fact]
    public void Installing_over_an_older_install_replaces_it_and_the_uninstall_takes_exactly_what_was_put_in_place()
    {
        string home = SeededHome("home", out string saved);
        string bin = Path.Combine(home, ".local", "bin", "slopestorm");
        string lib = Path.Combine(home, ".local", "lib", "slopestorm");
        // An older single-file install, its unpacked libraries, a stale file in the program's folder, and the
        // player's own files beside them.
        Directory.CreateDirectory(Path.GetDirectoryName(bin)!);
        // A regular file stands where the new install needs a link, so the script has to replace
        // it.
        File.WriteAllText(bin, "old single file");
        // .NET unpacks a single-file program's libraries under `.net` in the home by default. The
        // final listing requires this file to be gone.
        string unpacked = Path.Combine(home, ".net", "slopestorm", "abc", "libraylib.so");
        Directory.CreateDirectory(Path.GetDirectoryName(unpacked)!);
        File.WriteAllText(unpacked, "old");
        Directory.CreateDirectory(lib);
        // Shows that the program's folder is replaced as a whole, not copied over.
        File.WriteAllText(Path.Combine(lib, "stale.so"), "stale");
        // Each shares a name prefix or a parent folder with something installed, so removal by
        // prefix or of a whole parent folder would be caught.
        string[] theirs =
        [
            Path.Combine(home, ".local", "bin", "slopestorm-notes"),
            Path.Combine(home, ".local", "lib", "slopestorm-tools", "tool"),
            Path.Combine(home, ".local", "share", "metainfo", "other.metainfo.xml"),
            Path.Combine(home, ".net", "other", "lib.so"),
        ];
        foreach (string file in theirs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "theirs");
        }

        var install = Bash(home, FakeBuild());
        Assert.True(install.Code == 0, install.Output);
        Assert.Equal(Path.Combine(lib, "Slopestorm"), new FileInfo(bin).LinkTarget);
        Assert.False(File.Exists(Path.Combine(lib, "stale.so")));
        Assert.False(Directory.Exists(lib + ".new") || Directory.Exists(lib + ".old"));
        // This time the script meets its own link and folder instead of the old file.
        var again = Bash(home, FakeBuild());
        Assert.True(again.Code == 0, again.Output);

        var uninstall = Bash(home, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.Equal(theirs.Append(saved).Order(StringComparer.Ordinal), Directory.GetFiles(home, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(lib));
        // `LinkTarget` is read from the link itself, so a link left dangling after its target's
        // removal is still noticed.
        Assert.False(File.Exists(bin) || new FileInfo(bin).LinkTarget != null);
    }

    /// <summary>
    /// The build folder named here does not exist. The script must fail with the publish command as
    /// advice and leave the home empty.
    /// </summary>
    [Fact]
    public void Installing_without_a_build_says_how_to_make_one()
    {
        string home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        var run = Bash(home, Path.Combine(_root, "no-build"));
        Assert.Equal(1, run.Code);
        Assert.Contains("dotnet publish src/Slopestorm -c Release -r linux-x64", run.Output);
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    /// <summary>Home folder names a launcher must get back exactly from the menu entry.</summary>
    public static TheoryData<string> Homes => new()
    {
        "plain",
        "home of $player",
        "quotes \"double\" and 'single'",
        "100% snow %f %%",
        "back\\slash \\\\ and \\n",
        "tab\there",
        "carriage\rreturn",
        "Åsa Öberg på snö ❄",
        "`tick` $(x) ;&|<>*?#~=[]{}",
        "trailing slash/",
    };

    /// <summary>
    /// Creates the home with a saved-data file in it. The name is kept as given, so "trailing
    /// slash/" reaches the script with its slash.
    /// </summary>
    private string SeededHome(string name, out string saved)
    {
        string home = Path.Combine(_root, name);
        Directory.CreateDirectory(home);
        saved = Path.Combine(home, ".local", "share", "slopestorm", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "saved");
        return home;
    }

    /// <summary>
    /// Gives the path the script should report, with a single separator after the home: "trailing
    /// slash/" and ".local" make "trailing slash/.local".
    /// </summary>
    private static string Under(string home, params string[] parts) => Path.Combine([home.TrimEnd('/'), .. parts]);

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_menu_entry_names_the_installed_files_exactly_and_the_uninstall_takes_only_those(string name)
    {
        string home = SeededHome(name, out string saved);
        var install = Bash(home, FakeBuild());
        Assert.True(install.Code == 0, install.Output);

        string bin = Under(home, ".local", "bin", "slopestorm");
        string desktop = Under(home, ".local", "share", "applications", "slopestorm.desktop");
        string icon = Under(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "slopestorm.png");
        Assert.Equal((256, 256), GameProcess.PngSize(icon));
        var keys = DesktopEntryReader.Keys(desktop);
        // The key set is compared exactly, so adding or dropping a key in the entry means changing
        // this list.
        Assert.Equal(
            new[] { "Categories", "Comment", "Exec", "GenericName", "Icon", "Keywords", "Name", "StartupNotify", "StartupWMClass", "Terminal", "Type", "Version" },
            keys.Keys.Order(StringComparer.Ordinal));
        // The two layers are undone in the reverse of the order they were applied. For "home of
        // $player" the file holds `\\$`, `Unescape` leaves `\$` and `ExecArguments` yields `$`. A
        // `%f` in the name must be stored as `%%f`, or it would count as a field code. A single
        // resulting argument proves the spaces did not split the path.
        Assert.Equal(new[] { bin }, DesktopEntryReader.ExecArguments(DesktopEntryReader.Unescape(keys["Exec"])));
        Assert.Equal(icon, DesktopEntryReader.Unescape(keys["Icon"]));
        Assert.Contains("installed " + bin, install.Output);

        var uninstall = Bash(home, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.Equal(new[] { saved }, Directory.GetFiles(home, "*", SearchOption.AllDirectories));
        Assert.Contains($"Saved data stays in {Under(home, ".local", "share", "slopestorm")} and logs in {Under(home, ".local", "state", "slopestorm")};", uninstall.Output);
        // A path cut short or taken as relative would have left something in the folder the script
        // ran in.
        Assert.Empty(Directory.GetFileSystemEntries(WorkingFolder));
    }

    [DesktopFileValidateTheory]
    [MemberData(nameof(Homes))]
    public void The_menu_entry_passes_desktop_file_validate(string name)
    {
        string home = SeededHome(name, out _);
        var install = Bash(home, FakeBuild());
        Assert.True(install.Code == 0, install.Output);
        // An empty result needs exit code 0 and no output at all, so a mere warning or hint fails
        // too.
        Assert.Equal("", DesktopEntryReader.Validate(Under(home, ".local", "share", "applications", "slopestorm.desktop")));
    }

    /// <summary>HOMEs that name no one place (ROOT stands for the test's folder), and what the refusal says.</summary>
    public static TheoryData<string?, string> RefusedHomes => new()
    {
        { null, "HOME is not set" },
        { "", "HOME is empty" },
        { "relative/home", "HOME is not an absolute path (\"relative/home\")" },
        { ".", "HOME is not an absolute path" },
        { "~/home", "HOME is not an absolute path" },
        { "ROOT/line\nbreak", "HOME contains a line break" },
        { "ROOT/ends in a line break\n", "HOME contains a line break" },
        { "ROOT/bell\a", "HOME contains a control character" },
        { "ROOT/colour \u001b[31mred", "HOME contains a control character" },
    };

    [Theory]
    [MemberData(nameof(RefusedHomes))]
    public void A_home_that_names_no_one_place_is_refused_before_anything_is_written_or_removed(string? home, string message)
    {
        // The static table cannot know this instance's folder, so ROOT is filled in here. A null
        // home stays null and makes `Bash` unset HOME.
        home = home?.Replace("ROOT", _root, StringComparison.Ordinal);
        string build = FakeBuild();
        foreach (var args in new[] { new[] { build }, new[] { "--uninstall" } })
        {
            var run = Bash(new Dictionary<string, string?> { ["HOME"] = home }, args);
            Assert.True(run.Code == 2, $"exit {run.Code}: {run.Output}");
            Assert.StartsWith("install: " + message, run.Output, StringComparison.Ordinal);
            // This is bash's own complaint about an unset variable under `set -u`; the script has
            // to check first and give its own message.
            Assert.DoesNotContain("unbound variable", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("installed", run.Output, StringComparison.Ordinal);
        }
        // The ROOT homes are not created by the test, so one made by the script would appear
        // beside the two folders the helpers made.
        Assert.Equal(new[] { "build", "cwd" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(WorkingFolder));
    }

    [Fact]
    public void A_home_that_is_not_utf8_is_refused()
    {
        // A name in Latin-1 bytes: a menu entry has no way to write it.
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // .NET passes strings to a child as UTF-8, so a shell has to make the lone byte: `printf`
        // turns octal 366 into 0xF6. After the command text, "bash" becomes `$0`, the root `$1`,
        // the script `$2` and the build `$3`. `exec` makes the exit code the install script's own.
        foreach (var a in new[] { "-c", "mkdir -p \"$1$(printf 'sn\\366')\" && HOME=\"$1$(printf 'sn\\366')\" exec bash \"$2\" \"$3\"", "bash", _root + "/", Script, FakeBuild() })
        {
            start.ArgumentList.Add(a);
        }
        start.WorkingDirectory = WorkingFolder;
        var run = Run(start);
        Assert.True(run.Code == 2, $"exit {run.Code}: {run.Output}");
        Assert.Contains("install: HOME is not valid UTF-8", run.Output, StringComparison.Ordinal);
        // Matching is case-sensitive on Linux, so the build's own "Slopestorm" does not count,
        // while the lowercase installed names would.
        Assert.Empty(Directory.GetFiles(_root, "slopestorm*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// XDG folders (ROOT stands for the test's folder): a relative or empty one is ignored for the home default, an
    /// absolute one is used, one with a line break is refused.
    /// </summary>
    public static TheoryData<string, string, string> XdgFolders => new()
    {
        { "XDG_DATA_HOME", "relative/data", "default" },
        { "XDG_DATA_HOME", "", "default" },
        { "XDG_BIN_HOME", "relative/bin", "default" },
        { "XDG_DATA_HOME", "ROOT/xdg data/", "ROOT/xdg data" },
        { "XDG_BIN_HOME", "ROOT/xdg $bin", "ROOT/xdg $bin" },
        { "XDG_DATA_HOME", "ROOT/data\nline", "refused" },
        { "XDG_BIN_HOME", "ROOT/bin\nline", "refused" },
    };

    [Theory]
    [MemberData(nameof(XdgFolders))]
    public void Xdg_folders_are_used_when_absolute_ignored_when_relative_and_refused_with_a_line_break(string variable, string value, string expected)
    {
        value = value.Replace("ROOT", _root, StringComparison.Ordinal);
        expected = expected.Replace("ROOT", _root, StringComparison.Ordinal);
        string home = SeededHome("home", out string saved);
        // Only one XDG variable is set per case; the other falls back to its default under the
        // home.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, [variable] = value };
        var install = Bash(environment, FakeBuild());
        if (expected == "refused")
        {
            Assert.True(install.Code == 2, $"exit {install.Code}: {install.Output}");
            Assert.StartsWith($"install: {variable} contains a line break", install.Output, StringComparison.Ordinal);
            // The whole root is searched, except the build folder the test made itself, so a stray
            // file in the working folder or an XDG folder counts as well.
            Assert.Equal(new[] { saved }, Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(Path.Combine(_root, "build"), StringComparison.Ordinal)));
            return;
        }
        Assert.True(install.Code == 0, install.Output);
        // Only the folder under test moves. With XDG_BIN_HOME set to "ROOT/xdg $bin", the link
        // goes there while the entry and icon stay in the home's `.local/share`.
        string dataHome = variable == "XDG_DATA_HOME" && expected != "default" ? expected : Path.Combine(home, ".local", "share");
        string binHome = variable == "XDG_BIN_HOME" && expected != "default" ? expected : Path.Combine(home, ".local", "bin");
        string desktop = Path.Combine(dataHome, "applications", "slopestorm.desktop");
        var keys = DesktopEntryReader.Keys(desktop);
        Assert.Equal(new[] { Path.Combine(binHome, "slopestorm") }, DesktopEntryReader.ExecArguments(DesktopEntryReader.Unescape(keys["Exec"])));
        Assert.Equal(Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps", "slopestorm.png"), DesktopEntryReader.Unescape(keys["Icon"]));

        // The uninstall gets the same environment as the install, since these variables decide
        // where it looks for the files.
        var uninstall = Bash(environment, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        // The space after the path makes sure the reported folder ends there.
        Assert.Contains($"Saved data stays in {Path.Combine(dataHome, "slopestorm")} ", uninstall.Output);
        Assert.Equal(new[] { saved }, Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(Path.Combine(_root, "build"), StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFileSystemEntries(WorkingFolder));
    }

    /// <summary>
    /// xUnit calls this after each case. An `IOException` during the cleanup is ignored so that a
    /// leftover temporary folder does not fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
