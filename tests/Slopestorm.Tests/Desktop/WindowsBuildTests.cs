/*
 * Checks start-up decisions as plain functions of their inputs, and the icon as bytes. The
 * console, signal and library-name theories pass the system in as an argument, so the Windows and
 * macOS cases can be tested on any machine. The icon tests compare the committed file with freshly
 * drawn bytes, walk the ICO layout entry by entry, and write both file kinds to a temporary
 * folder.
 */
using System.Runtime.InteropServices;
using AppCore;
using Engine.Raylib;
using Engine.Rendering;
using Slopestorm.Content;

namespace Slopestorm.Tests.Desktop;

/// <summary>What the Windows build decides at its start, and the icon it carries.</summary>
public class WindowsBuildTests
{
    [Theory]
    // Started from Explorer or a shortcut: nothing to print to; attaching finds no parent console and does nothing.
    [InlineData(true, false, false, false, true)]
    // Started from cmd or PowerShell with the output redirected to a file or a pipe: it goes there.
    [InlineData(true, false, true, true, false)]
    // Only one of the two redirected: the other is printed on the console.
    [InlineData(true, false, true, false, true)]
    [InlineData(true, false, false, true, true)]
    // A console of its own (a console build): printed there already.
    [InlineData(true, true, false, false, false)]
    // Linux and macOS never change their standard streams.
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, true, true, false)]
    public void The_windowed_build_borrows_the_console_it_was_started_from_unless_its_output_already_goes_somewhere(
        bool windows, bool ownConsole, bool output, bool error, bool attaches)
    {
        // Attaching needs Windows, no console of its own and at least one of the two streams not
        // redirected; every other row keeps the streams as they are.
        Assert.Equal(attaches ? WindowsConsole.Choice.AttachToParent : WindowsConsole.Choice.Keep, WindowsConsole.Decide(windows, ownConsole, output, error));
    }

    [Theory]
    [InlineData(true, PosixSignal.SIGHUP, true)]
    [InlineData(true, PosixSignal.SIGTERM, true)]
    [InlineData(true, PosixSignal.SIGINT, false)]
    [InlineData(false, PosixSignal.SIGHUP, false)]
    [InlineData(false, PosixSignal.SIGTERM, false)]
    public void Only_the_console_closing_and_a_shutdown_on_Windows_end_the_process_when_their_handler_returns(bool windows, PosixSignal signal, bool ends)
    {
        // True needs both Windows and one of SIGHUP or SIGTERM; SIGINT on Windows gives false, and
        // so do both signals elsewhere.
        Assert.Equal(ends, RaylibHost.EndsWhenHandled(windows, signal));
    }

    [Theory]
    [InlineData("libGL.so.1", "windows", "opengl32.dll")]
    [InlineData("libc", "windows", "ucrtbase.dll")]
    [InlineData("libGL.so.1", "osx", "/System/Library/Frameworks/OpenGL.framework/OpenGL")]
    [InlineData("libc", "osx", "/usr/lib/libSystem.B.dylib")]
    [InlineData("libGL.so.1", "linux", null)]
    [InlineData("libX11.so.6", "windows", null)]
    public void The_system_libraries_are_loaded_by_the_names_each_system_gives_them(string linuxName, string system, string? expected)
    {
        // Upper case matches the names behind OSPlatform.Windows, OSX and Linux. Null means there
        // is no replacement name, as for libX11 on Windows.
        Assert.Equal(expected, NativeNames.For(linuxName, OSPlatform.Create(system.ToUpperInvariant())));
    }

    [Fact]
    public void The_icon_file_in_the_repository_is_the_icon_the_game_draws()
    {
        // Compared byte for byte, so a change to the drawing or the PNG encoding fails here until
        // the file is written again.
        string ico = Path.Combine(RepositoryFolder(), "src", "Slopestorm", "Slopestorm.ico");
        Assert.True(File.ReadAllBytes(ico).AsSpan().SequenceEqual(AppIcon.Ico()),
            "src/Slopestorm/Slopestorm.ico is not what the game draws: write it again with --write-icon src/Slopestorm/Slopestorm.ico");
    }

    [Fact]
    public void The_icon_file_holds_each_size_as_a_png_of_the_drawn_pixels()
    {
        byte[] ico = AppIcon.Ico();
        // An ICO file opens with a 6-byte header of three 16-bit values: reserved 0, type 1 for an
        // icon, and the number of images.
        Assert.Equal(0, BitConverter.ToUInt16(ico, 0));
        Assert.Equal(1, BitConverter.ToUInt16(ico, 2));
        Assert.Equal(AppIcon.IcoSizes.Length, BitConverter.ToUInt16(ico, 4));
        // Image data starts after the header and one 16-byte entry per size; three sizes, for
        // example, would put it at 6 + 48 = 54.
        int end = 6 + 16 * AppIcon.IcoSizes.Length;
        for (int i = 0; i < AppIcon.IcoSizes.Length; i++)
        {
            int size = AppIcon.IcoSizes[i];
            int entry = 6 + 16 * i;
            // Width and height have one byte each, and the format writes 256 as 0: 256 % 256 is 0,
            // while 48 stays 48.
            Assert.Equal(size % 256, ico[entry]);
            Assert.Equal(size % 256, ico[entry + 1]);
            // Bytes 6 and 7 of an entry hold the bits per pixel.
            Assert.Equal(32, BitConverter.ToUInt16(ico, entry + 6));
            int length = BitConverter.ToInt32(ico, entry + 8);
            int offset = BitConverter.ToInt32(ico, entry + 12);
            // Images must follow one another in entry order without gaps, so each offset equals
            // the end of the image before it.
            Assert.Equal(end, offset);
            Assert.Equal(PngFile.Encode(size, size, AppIcon.Pixels(size)), ico.AsSpan(offset, length).ToArray());
            end = offset + length;
        }
        // Nothing may follow the last image.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void Write_icon_writes_an_icon_file_for_an_ico_name_and_a_png_otherwise()
    {
        // A unique name keeps parallel runs apart. The upper-case ".ICO" below shows that the
        // extension is matched without regard to case.
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-ico-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            AppIcon.Write(Path.Combine(folder, "Icon.ICO"));
            AppIcon.Write(Path.Combine(folder, "icon.png"));
            Assert.Equal(AppIcon.Ico(), File.ReadAllBytes(Path.Combine(folder, "Icon.ICO")));
            Assert.Equal(PngFile.Encode(AppIcon.DefaultSize, AppIcon.DefaultSize, AppIcon.Pixels(AppIcon.DefaultSize)),
                File.ReadAllBytes(Path.Combine(folder, "icon.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string RepositoryFolder()
    {
        // Climbs from the test binaries towards the root until a folder holds the solution file,
        // so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slopestorm.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Slopestorm.slnx not found above " + AppContext.BaseDirectory);
    }
}
