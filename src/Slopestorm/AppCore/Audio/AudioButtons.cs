using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>A button that restarts its clip as a one-shot sound when tapped.</summary>
public class AudioClipButton : Button
{
    [Serialized] private AudioClip? _audioClip;

    internal AudioClip? AudioClip
    {
        get => _audioClip;
        set => _audioClip = value;
    }

    protected override void OnClicked()
    {
        var audio = AudioController.Instance;
        if (!audio.IsAlive())
        {
            return;
        }
        audio.Stop(_audioClip, 0f);
        audio.Play(_audioClip, 0f, false);
    }
}

/// <summary>A button that restarts the clip of its name as a one-shot sound when tapped.</summary>
public class AudioNameButton : Button
{
    [Serialized] private string _audioClipName = "";

    internal string AudioClipName
    {
        get => _audioClipName;
        set => _audioClipName = value ?? "";
    }

    protected override void OnClicked()
    {
        var audio = AudioController.Instance;
        if (!audio.IsAlive())
        {
            return;
        }
        audio.Stop(_audioClipName, 0f);
        audio.Play(_audioClipName, 0f, false);
    }
}
