/*
 * Checks the host's guess about a sound device against a made-up directory tree, so the result
 * does not depend on the machine running the tests. Each case builds only the files, links or
 * values it needs under a temporary root and passes them in as the device folder, server, runtime
 * folder and home.
 */
using Engine.Raylib;
using Xunit;

namespace Slopestorm.Tests.Audio;

/// <summary>The window host opens sound only where a card or a sound server is there to find.</summary>
public sealed class SoundDeviceProbeTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own root, so parallel runs or leftovers cannot add a sign
    /// of sound to another case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slopestorm-sound-probe-" + Guid.NewGuid().ToString("N"));

    public SoundDeviceProbeTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Dir(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    /// <summary>
    /// Creates missing parent folders first, so a case can name a nested path in one call.
    /// </summary>
    private string Touch(string relative)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    [Fact]
    public void Nothing_to_find_means_silent()
    {
        Assert.False(RaylibHost.SoundDeviceLikely(Dir("dev"), null, Dir("run"), Dir("home")));
    }

    [Theory]
    [InlineData("card")]
    [InlineData("server variable")]
    [InlineData("runtime socket")]
    [InlineData("pipewire socket")]
    [InlineData("config link without a runtime folder")]
    public void A_card_or_any_sign_of_a_sound_server_opens_sound(string where)
    {
        // The device folder starts empty and both strings null, so the branch taken below supplies
        // the only sign.
        string devices = Dir("dev"), home = Dir("home");
        string? server = null, runtime = null;
        switch (where)
        {
            case "card":
                Touch("dev/pcmC0D0p");
                break;
            case "server variable":
                // No file is created for this address; the value alone must be enough.
                server = "unix:/somewhere/native";
                break;
            case "runtime socket":
                runtime = Dir("run");
                Touch("run/pulse/native");
                break;
            case "pipewire socket":
                runtime = Dir("run");
                Touch("run/pipewire-0");
                break;
            default:
                // As PulseAudio leaves it for root or a session without XDG_RUNTIME_DIR: the socket under /tmp.
                Touch("tmp/pulse-x/native");
                Directory.CreateSymbolicLink(Path.Combine(Dir("home/.config/pulse"), "machine-runtime"), Path.Combine(_root, "tmp", "pulse-x"));
                break;
        }
        Assert.True(RaylibHost.SoundDeviceLikely(devices, server, runtime, home));
    }

    [Fact]
    public void A_stale_config_link_to_a_gone_server_stays_silent()
    {
        // The link's target is never created, so the link's presence alone must not count as a
        // server.
        Directory.CreateSymbolicLink(Path.Combine(Dir("home/.config/pulse"), "machine-runtime"), Path.Combine(_root, "gone"));
        Assert.False(RaylibHost.SoundDeviceLikely(Dir("dev"), null, null, Path.Combine(_root, "home")));
    }
}
