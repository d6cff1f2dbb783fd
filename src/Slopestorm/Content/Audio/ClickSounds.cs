using AppCore;
using Engine.Core;
using Engine.UI;

namespace Slopestorm.Content.Audio;

/// <summary>Gives buttons their click: through the audio controller, so the saved sound volume applies.</summary>
public static class ClickSounds
{
    private static readonly Action s_click = Play;

    /// <summary>Adds the click to every button under <paramref name="root"/> (inactive ones included).</summary>
    public static void Attach(GameObject root)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(true))
        {
            Attach(button);
        }
    }

    public static void Attach(Button button)
    {
        button.OnClick -= s_click;
        button.OnClick += s_click;
    }

    public static void Play()
    {
        if (RaceSounds.Instance.IsAlive() && RaceSounds.Instance.PlayClick())
        {
            return;
        }
        var audio = AudioController.Instance;
        if (audio.IsAlive())
        {
            audio.Play(GameSounds.Click, 0f, false);
        }
    }
}
