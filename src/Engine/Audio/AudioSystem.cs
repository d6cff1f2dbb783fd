using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// The audio back end in use. The window host installs its own at start; everything else (tests, no sound card)
/// uses a <see cref="SilentAudioBackend"/>, which plays nothing but keeps time. The frame's audio phase calls
/// <see cref="IAudioBackend.Update"/> once a frame with the real (unscaled) frame time, also at time scale 0. An engine reset stops every voice and puts a fresh silent back end in place.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend s_backend = new SilentAudioBackend();

    static AudioSystem()
    {
        EngineHooks.OnReset(Reset);
    }

    /// <summary>The back end that plays voices; setting null restores a silent one. Voices of the old one are stopped.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, s_backend))
            {
                return;
            }
            s_backend.StopAll();
            s_backend = next;
            Generation++;
        }
    }

    /// <summary>Changes whenever the back end is replaced, so voice ids of the old one are not mistaken for new ones.</summary>
    internal static int Generation { get; private set; }

    /// <summary>The audio phase of the frame: the back end advances by the frame's real time.</summary>
    internal static void TickFrame() => s_backend.Update(Time.UnscaledDeltaTime);

    private static void Reset()
    {
        s_backend.StopAll();
        s_backend = new SilentAudioBackend();
        Generation++;
    }
}
