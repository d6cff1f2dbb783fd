using System.Buffers.Binary;
using System.Diagnostics;
using Slopestorm.Content;

namespace Slopestorm.Tests.Packaging;

/// <summary>packaging/macos/make-bundle.py lays a published macOS build out as Slopestorm.app.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MacBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each its own folder. Nothing
    /// creates it here: a test must create "published" beneath it before calling Icon, which writes
    /// straight into it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-bundle-" + Guid.NewGuid().ToString("N"));

    private static string Tool => RepositoryFile.Find("packaging/macos/make-bundle.py");

    /// <summary>
    /// The head of a 64-bit arm64 Mach-O file that needs macOS <paramref name="major"/>.<paramref name="minor"/>,
    /// said by a build-version command, or by the older minimum-version command.
    /// </summary>
    private static byte[] MachO(int major, int minor, bool oldCommand)
    {
        // A 32-byte header and one 24-byte load command take 56 bytes; whatever is not written
        // below stays zero.
        var data = new byte[64];
        BinaryPrimitives.WriteUInt32LittleEndian(data, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 0x0100000C);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 1);
        // Major sits in the upper 16 bits, minor in the next 8, and the patch byte stays zero:
        // 13.5 becomes 0x000D0500.
        uint version = (uint)(major << 16 | minor << 8);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(32), oldCommand ? 0x24u : 0x32u);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(36), 24);
        // The older command holds the version right after its size, at 40; the build-version
        // command has another field there, so its version comes at 44.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(oldCommand ? 40 : 44), version);
        return data;
    }

    private (int Code, string Output) Make(string published, string app, params string[] icons)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Tool, published, app, "1.2.3" }.Concat(icons))
        {
            start.ArgumentList.Add(arg);
        }
        using var p = Process.Start(start)!;
        // Both pipes are read while the tool runs: a child that fills an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// A given size maps to one path and the same picture, so a test may call this again to get the
    /// expected bytes.
    /// </summary>
    private string Icon(int size)
    {
        string path = Path.Combine(_root, $"icon-{size}.png");
        File.WriteAllBytes(path, Engine.Rendering.PngFile.Encode(size, size, AppIcon.Pixels(size)));
        return path;
    }

    /// <summary>What the program and the two libraries need (major, minor, old command), and what the bundle must ask for.</summary>
    public static TheoryData<int[], int[], int[], string> Needs => new()
    {
        { [12, 0, 0], [15, 0, 0], [11, 0, 0], "15.0" },
        { [12, 0, 0], [10, 14, 1], [11, 0, 0], "12.0" },
        { [13, 4, 0], [10, 14, 1], [13, 5, 1], "13.5" },
    };

    /// <summary>
    /// The highest need wins whichever file has it, comparing minors too: in the last row 13.4,
    /// 10.14 and 13.5 give 13.5.
    /// </summary>
    [PythonTheory]
    [MemberData(nameof(Needs))]
    public void The_bundle_asks_for_the_newest_macOS_its_code_needs_and_carries_the_icon(int[] program, int[] raylib, int[] sqlite, string minimum)
    {
        string published = Directory.CreateDirectory(Path.Combine(_root, "published")).FullName;
        File.WriteAllBytes(Path.Combine(published, "Slopestorm"), MachO(program[0], program[1], program[2] == 1));
        File.WriteAllBytes(Path.Combine(published, "libraylib.dylib"), MachO(raylib[0], raylib[1], raylib[2] == 1));
        File.WriteAllBytes(Path.Combine(published, "libe_sqlite3.dylib"), MachO(sqlite[0], sqlite[1], sqlite[2] == 1));
        string app = Path.Combine(_root, "Slopestorm.app");

        // The larger icon is passed first, so the order checked below must come from the tool and
        // not from the arguments.
        var run = Make(published, app, Icon(256), Icon(32));

        Assert.True(run.Code == 0, run.Output);
        string plist = File.ReadAllText(Path.Combine(app, "Contents", "Info.plist"));
        Assert.Contains($"<key>LSMinimumSystemVersion</key>\n\t<string>{minimum}</string>", plist, StringComparison.Ordinal);
        Assert.Contains("<key>CFBundleShortVersionString</key>\n\t<string>1.2.3</string>", plist, StringComparison.Ordinal);
        Assert.Contains("<key>NSHighResolutionCapable</key>\n\t<true/>", plist, StringComparison.Ordinal);
        string executable = Path.Combine(app, "Contents", "MacOS", "Slopestorm");
        // WriteAllBytes creates the program without execute permission, so the tool has to add it.
        Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.OtherExecute));

        // The icns holds the game's own icon, byte for byte, under the types for its sizes, smallest first.
        byte[] icns = File.ReadAllBytes(Path.Combine(app, "Contents", "Resources", "Slopestorm.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string Kind, byte[] Png)>();
        // An entry is a four-letter type, a big-endian length and the PNG. The length counts its
        // own 8-byte head, so the picture ends at at + length, where the next entry starts.
        for (int at = 8; at < icns.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            entries.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), icns[(at + 8)..(at + length)]));
            at += length;
        }
        Assert.Equal(new[] { "icp5", "ic08" }, entries.Select(e => e.Kind));
        Assert.Equal(File.ReadAllBytes(Icon(256)), entries[1].Png);
    }

    [PythonFact]
    public void An_icon_of_no_icns_size_or_a_folder_without_the_programis_refused()
    {
        string published = Directory.CreateDirectory(Path.Combine(_root, "published")).FullName;
        string app = Path.Combine(_root, "Slopestorm.app");
        // The icon size is a valid one, so the empty folder is the only reason left for the
        // refusal.
        var empty = Make(published, app, Icon(256));
        Assert.Equal(1, empty.Code);
        Assert.Contains("no Slopestorm program in", empty.Output, StringComparison.Ordinal);

        File.WriteAllBytes(Path.Combine(published, "Slopestorm"), MachO(12, 0, false));
        // With the program now in place, only the size of 100 can be refused.
        var odd = Make(published, app, Icon(100));
        Assert.NotEqual(0, odd.Code);
        Assert.Contains("100 x 100 is no icon size", odd.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A failed clean-up must not fail the test; a folder that was never created lands here
        // too, as DirectoryNotFoundException is an IOException.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests that run a python tool of packaging/: skipped without python3.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        if (!PythonTheoryAttribute.HasPython)
        {
            Skip = "needs python3";
        }
    }
}

/// <summary>A table of cases for a python tool of packaging/: skipped without python3.</summary>
public sealed class PythonTheoryAttribute : TheoryAttribute
{
    public PythonTheoryAttribute()
    {
        if (!HasPython)
        {
            Skip = "needs python3";
        }
    }

    /// <summary>
    /// Looks for the file name in each PATH folder without running it; an unset PATH does not
    /// throw.
    /// </summary>
    internal static bool HasPython => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "python3")));
}
