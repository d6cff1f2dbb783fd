/*
 * Takes the id, launchable and newest release from the AppStream XML and looks for the same values
 * in the install script, the two packaging scripts and the build's own version. A second test
 * hands the file to appstreamcli, and is skipped by the attribute below where that tool is
 * missing.
 */
using System.Diagnostics;
using System.Xml.Linq;
using AppCore;

namespace Slopestorm.Tests.Packaging;

/// <summary>The AppStream description names the game as the build, the install and the macOS bundle do.</summary>
public sealed class MetainfoTests
{
    /// <summary>
    /// Finds a known file and takes its folder, as RepositoryFile.Find looks for files only.
    /// </summary>
    private static string Packaging => Path.GetDirectoryName(RepositoryFile.Find("packaging/install.sh"))!;

    /// <summary>
    /// Single throws unless exactly one description exists, so a second one would fail the tests.
    /// </summary>
    private static string MetainfoPath => Directory.GetFiles(Path.Combine(Packaging, "linux"), "*.metainfo.xml").Single();

    [Fact]
    public void Its_id_file_name_launchable_and_newest_release_match_the_install_the_bundle_and_the_build()
    {
        var component = XDocument.Load(MetainfoPath).Root!;
        string id = component.Element("id")!.Value;
        Assert.Equal(id + ".metainfo.xml", Path.GetFileName(MetainfoPath));
        Assert.Equal("desktop-application", component.Attribute("type")!.Value);

        string install = File.ReadAllText(Path.Combine(Packaging, "install.sh"));
        // The scripts are compared as text, so quotes and spacing count: reformatting such an
        // assignment breaks the test even if its value stays.
        Assert.Contains($"metainfo_name=\"{id}.metainfo.xml\"", install, StringComparison.Ordinal);
        Assert.Contains($"BUNDLE_ID = \"{id}\"", File.ReadAllText(Path.Combine(Packaging, "macos", "make-bundle.py")), StringComparison.Ordinal);
        Assert.Contains($"packaging/linux/{id}.metainfo.xml", File.ReadAllText(Path.Combine(Packaging, "make-archives.sh")), StringComparison.Ordinal);

        var launchable = component.Element("launchable")!;
        Assert.Equal("desktop-id", launchable.Attribute("type")!.Value);
        // Only the braces are filled in by C#; $data_home is matched literally, as the shell
        // variable written in the script.
        Assert.Contains($"desktop=\"$data_home/applications/{launchable.Value}\"", install, StringComparison.Ordinal);

        // Newest first: the release a software centre shows is this build's version.
        var newest = component.Element("releases")!.Elements("release").First();
        // Drops build metadata: "1.2.3+abc" is compared as "1.2.3", and a version without '+'
        // stays whole.
        string version = LaunchOptions.Version.Split('+')[0];
        Assert.Equal(version, newest.Attribute("version")!.Value);
        foreach (string element in new[] { "name", "summary", "description", "developer", "project_license", "metadata_license", "content_rating", "screenshots" })
        {
            Assert.NotNull(component.Element(element));
        }
    }

    [AppstreamFact]
    public void It_passes_appstreamcli_validate_without_the_network()
    {
        var start = new ProcessStartInfo("appstreamcli") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without the network the result depends on the file alone; the explanations end up in the
        // failure message below.
        foreach (string arg in new[] { "validate", "--no-net", "--explain", MetainfoPath })
        {
            start.ArgumentList.Add(arg);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, output.Result + error.Result);
    }
}

/// <summary>A test that needs appstreamcli (Debian's appstream package): skipped without it.</summary>
public sealed class AppstreamFactAttribute : FactAttribute
{
    public AppstreamFactAttribute()
    {
        // Set while the attribute is constructed, so the test is reported as skipped rather than
        // failing when the process cannot start.
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "appstreamcli"))))
        {
            Skip = "needs appstreamcli (apt-get install appstream)";
        }
    }
}
