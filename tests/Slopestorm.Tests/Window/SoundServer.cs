using System.Diagnostics;

namespace Slopestorm.Tests.Window;

/// <summary>
/// The PulseAudio server of the test machine with a null sink of this test run's own, <see cref="Sink"/>: what the game
/// plays there can be recorded from the sink's monitor with parec, and nothing else on the machine plays into it (the
/// machine's shared "slopestorm" sink may carry other programs' sound). The sink goes when the test run ends.
/// </summary>
internal static class SoundServer
{
    public static readonly string Sink = "slopestorm_tests_" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a server answers (the null sink is loaded when missing); the server's address for clients.</summary>
    public static bool TryReady(out string server, out string reason)
    {
        server = "";
        if (!OnPath("pactl") || !OnPath("parec"))
        {
            reason = "pactl and parec (pulseaudio-utils) are not installed";
            return false;
        }
        var info = GameProcess.Run("pactl", "info");
        var line = info.Split('\n').FirstOrDefault(l => l.StartsWith("Server String:", StringComparison.Ordinal));
        if (line == null)
        {
            reason = "no PulseAudio server answers";
            return false;
        }
        var address = line["Server String:".Length..].Trim();
        server = address.StartsWith('/') ? "unix:" + address : address;
        if (!GameProcess.Run("pactl", "list", "short", "sinks").Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == Sink))
        {
            string module = GameProcess.Run("pactl", "load-module", "module-null-sink", "sink_name=" + Sink).Trim();
            if (int.TryParse(module, out _))
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => GameProcess.Run("pactl", "unload-module", module);
            }
        }
        reason = "";
        return true;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>Records the null sink's monitor (16-bit stereo at 44.1 kHz) until stopped.</summary>
internal sealed class SinkRecording : IDisposable
{
    private readonly Process _parec;
    private readonly MemoryStream _bytes = new();
    private readonly Task _pump;

    public SinkRecording()
    {
        var info = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-d", SoundServer.Sink + ".monitor", "--format=s16le", "--rate=44100", "--channels=2", "--raw" })
        {
            info.ArgumentList.Add(a);
        }
        _parec = Process.Start(info)!;
        _ = _parec.StandardError.ReadToEndAsync();
        _pump = _parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
    }

    /// <summary>Ends the recording; answers its peak and RMS levels (full scale 1) and its length in seconds.</summary>
    public (float Peak, float Rms, float Seconds) Stop()
    {
        try
        {
            _parec.Kill(true);
        }
        catch (InvalidOperationException)
        {
        }
        _parec.WaitForExit(5000);
        _pump.Wait(5000);
        var data = _bytes.ToArray();
        int samples = data.Length / 2;
        double sum = 0;
        int peak = 0;
        for (int i = 0; i < samples; i++)
        {
            int s = (short)(data[2 * i] | (data[2 * i + 1] << 8));
            peak = Math.Max(peak, Math.Abs(s));
            sum += (double)s * s;
        }
        float rms = samples == 0 ? 0f : (float)(Math.Sqrt(sum / samples) / 32768.0);
        return (peak / 32768f, rms, samples / 2f / 44100f);
    }

    public void Dispose()
    {
        try
        {
            if (!_parec.HasExited)
            {
                _parec.Kill(true);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _parec.Dispose();
    }
}
