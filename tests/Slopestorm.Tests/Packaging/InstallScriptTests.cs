/*
 * Runs the real install script in bash against a throwaway home folder and checks the files it
 * leaves there. Script finds it by walking up from the test output, FakeBuild supplies a small
 * launcher in place of a published program, and Bash runs the script and collects its exit code
 * and output. One test installs and then uninstalls, the other asks for an install from a folder
 * that doesn't exist.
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
    /// The random part keeps runs apart. Only the path is made here; the tests create the folders
    /// they need beneath it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-install-" + Guid.NewGuid().ToString("N"));

    private static string Script
    {
        get
        {
            // Climbs one parent at a time until a folder holds packaging/install.sh, so the depth
            // of the build output doesn't matter. Past the file system root dir becomes null and
            // the exception names the starting point.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "packaging", "install.sh");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new FileNotFoundException("packaging/install.sh not found above " + AppContext.BaseDirectory);
        }
    }

    private (int Code, string Output) Bash(string home, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        foreach (var a in args)
        {
            // Arguments are passed one by one, not as a single command line, so a path with a
            // space arrives whole.
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = home;
        // Values inherited from the developer's session could point outside the test home. Without
        // them the script has to work from HOME.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_BIN_HOME", "XDG_STATE_HOME", "DOTNET_BUNDLE_EXTRACT_BASE_DIR" })
        {
            start.Environment.Remove(v);
        }
        using var p = Process.Start(start)!;
        // Both streams are read while the script runs. Waiting first could hang, because a child
        // blocks once a pipe that nobody reads is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the install script did not finish");
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>A build folder whose program is the game built for the tests (it answers --write-icon like the published one).</summary>
    private string FakeBuild()
    {
        string build = Path.Combine(_root, "build");
        Directory.CreateDirectory(build);
        string program = Path.Combine(build, "Slopestorm");
        // The quoted "$@" passes each argument on unchanged, and exec makes the exit code that of
        // the game itself.
        File.WriteAllText(program, $"#!/bin/sh\nexec dotnet '{GameProcess.Dll}' \"$@\"\n");
        // WriteAllText gives no execute permission, and the launcher must be runnable.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return build;
    }

    [Fact]
    public void Install_then_uninstall_under_a_home_with_a_space_leaves_only_the_saved_data()
    {
        // The space and the dollar sign are deliberate and literal here. A path left unquoted in
        // the script would be split, or $player would be expanded as a variable.
        string home = Path.Combine(_root, "home of $player");
        Directory.CreateDirectory(home);
        string saved = Path.Combine(home, ".local", "share", "slopestorm", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // Stands in for a player's saved data, placed before the install so that both install and
        // uninstall have to leave it alone.
        File.WriteAllText(saved, "saved");

        var install = Bash(home, FakeBuild());
        Assert.True(install.Code == 0, install.Output);

        string bin = Path.Combine(home, ".local", "bin", "slopestorm");
        string desktop = Path.Combine(home, ".local", "share", "applications", "slopestorm.desktop");
        string icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "slopestorm.png");
        Assert.True(File.Exists(bin));
        Assert.True(File.GetUnixFileMode(bin).HasFlag(UnixFileMode.UserExecute));
        Assert.Equal((256, 256), GameProcess.PngSize(icon));
        // A byte-for-byte match with the icon encoded in this process shows that the launcher
        // really wrote it through the game.
        Assert.Equal(File.ReadAllBytes(icon), Engine.Rendering.PngFile.Encode(AppIcon.DefaultSize, AppIcon.DefaultSize, AppIcon.Pixels(AppIcon.DefaultSize)));

        var entry = File.ReadAllLines(desktop);
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Slopestorm", entry);
        // Inside the quotes $ is escaped, and the backslash doubled again for the entry's string format.
        Assert.Contains("Exec=\"" + bin.Replace("$", "\\\\$", StringComparison.Ordinal) + "\"", entry);
        Assert.Contains("Icon=" + icon, entry);
        Assert.Contains("Categories=Game;ActionGame;", entry);

        var uninstall = Bash(home, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.False(File.Exists(bin));
        Assert.False(File.Exists(desktop));
        Assert.False(File.Exists(icon));
        // GetFiles lists files only, so empty folders may remain after the uninstall, but no file
        // other than the saved data may.
        Assert.Equal(new[] { saved }, Directory.GetFiles(home, "*", SearchOption.AllDirectories));
        Assert.Contains("Saved data stays in", uninstall.Output);
    }

    [Fact]
    public void Installing_without_a_build_says_how_to_make_one()
    {
        string home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        var run = Bash(home, Path.Combine(_root, "no-build"));
        Assert.Equal(1, run.Code);
        Assert.Contains("dotnet publish src/Slopestorm -c Release -r linux-x64", run.Output);
        // This listing includes folders, so a failed install may not leave even an empty directory
        // behind.
        Assert.Empty(Directory.GetFileSystemEntries(home));
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that stopped before creating
        // anything ends quietly.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
