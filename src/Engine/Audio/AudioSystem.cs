using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// The audio back end in use. The window host installs its own at start; everything else (tests, no sound card)
/// uses <see cref="SilentAudioBackend"/>, which plays nothing but keeps time. The engine calls
/// <see cref="IAudioBackend.Update"/> once a frame with the real frame time.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend s_backend = new SilentAudioBackend();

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
        }
    }
}
