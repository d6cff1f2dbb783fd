/*
 * Connects the controls of the settings page to the saved data, the audio and the window. Enabling
 * loads the current values into the sliders and captions and then listens to the sliders;
 * disabling stops listening. The public methods are the click handlers of the three buttons, and
 * each changes its setting before it refreshes the caption. Full screen can also change from
 * outside the page, so OnUpdate compares the window with what the caption shows.
 */
using AppCore;
using Engine.Core;
using Engine.Loop;
using Engine.UI;
using Game;
using Slopestorm.Content.Audio;

namespace Slopestorm.Content.Menus;

/// <summary>The settings page's values: read when it opens, saved (and heard) as they change.</summary>
public sealed class SettingsPage : Behaviour
{
    /// <summary>
    /// RaceMenus.Build assigns the controls after adding the component, so the code below accepts
    /// each of them being null.
    /// </summary>
    [Serialized] internal MenuSlider? _music;
    [Serialized] internal MenuSlider? _sound;
    [Serialized] internal MenuButton? _fullScreen;
    [Serialized] internal MenuButton? _ghosts;
    [Serialized] internal MenuButton? _renderScale;

    /// <summary>
    /// Unscaled time of the last sample; a negative value means none has played yet, which lets the
    /// first one through at once.
    /// </summary>
    private float _lastSample = -1f;
    /// <summary>
    /// What the caption says, which runs ahead of the window for a moment after a click.
    /// </summary>
    private bool _fullScreenShown;
    /// <summary>
    /// Kept in fields so that OnEnabled and OnDisabled use the same delegate and no new one is made
    /// at each opening.
    /// </summary>
    private readonly Action<float> _onMusic;
    private readonly Action<float> _onSound;

    public SettingsPage()
    {
        _onMusic = OnMusic;
        _onSound = OnSound;
    }

    protected override void OnEnabled()
    {
        var data = DataManager.Instance.IsAlive() ? DataManager.Instance.DataContainer : null;
        if (data != null)
        {
            // Set without notifying and before subscribing, so that opening the page neither saves
            // a value again nor plays a sample.
            _music?.SetValue(data.VolumeMusic, notify: false);
            _sound?.SetValue(data.VolumeSound, notify: false);
        }
        if (_music != null)
        {
            _music.OnValueChanged += _onMusic;
        }
        if (_sound != null)
        {
            _sound.OnValueChanged += _onSound;
        }
        _fullScreenShown = Application.IsFullScreen;
        ShowFullScreen();
        ShowGhosts();
        ShowRenderScale();
    }

    protected override void OnDisabled()
    {
        // Without this, each reopening would add another handler, and one slider move would then
        // run it several times.
        if (_music != null)
        {
            _music.OnValueChanged -= _onMusic;
        }
        if (_sound != null)
        {
            _sound.OnValueChanged -= _onSound;
        }
    }

    protected override void OnUpdate()
    {
        // F11 switches too: show what the window did.
        if (Application.IsFullScreen != _fullScreenShown && !_requestPending)
        {
            _fullScreenShown = Application.IsFullScreen;
            ShowFullScreen();
        }
        // The request shields the caption for one update only. If the window still differs at the
        // next one, the caption goes back to the window's real state.
        _requestPending = false;
    }

    private bool _requestPending;

    public void ToggleFullScreen()
    {
        // Flips the shown state rather than the window's, so a second click before the window has
        // followed asks for the opposite again.
        _fullScreenShown = !_fullScreenShown;
        _requestPending = true;
        Application.RequestFullScreen(_fullScreenShown);
        ShowFullScreen();
    }

    /// <summary>Turns the ghost of the best run on or off, saved at once and shown in the race under way.</summary>
    public void ToggleGhosts()
    {
        var data = DataManager.Instance;
        if (data.IsAlive())
        {
            data.DataContainer.GhostsOn = !data.DataContainer.GhostsOn;
        }
        if (GhostRunner.Instance.IsAlive())
        {
            // Runs after the new value is stored, since the call passes no value along.
            GhostRunner.Instance!.ApplyGhostSetting();
        }
        ShowGhosts();
    }

    /// <summary>Steps the render scale on to its next choice (auto, 100 %, 75 %, 50 %), saved and applied at once.</summary>
    public void NextRenderScale()
    {
        // Choose must come before the caption is refreshed, because the label is built from the
        // saved choice.
        RenderScaleSetting.Choose(RenderScaleSetting.Next(RenderScaleSetting.Saved));
        ShowRenderScale();
    }

    private void ShowRenderScale()
    {
        var label = _renderScale.IsAlive() ? _renderScale.GetComponentInChildren<Text>() : null;
        if (label != null)
        {
            label.Content = RenderScaleSetting.Label(RenderScaleSetting.Saved);
        }
    }

    private void ShowGhosts()
    {
        var label = _ghosts.IsAlive() ? _ghosts.GetComponentInChildren<Text>() : null;
        if (label != null)
        {
            // Without a data manager the ghost counts as on.
            bool on = !DataManager.Instance.IsAlive() || DataManager.Instance.DataContainer.GhostsOn;
            label.Content = on ? "Ghost: on" : "Ghost: off";
        }
    }

    private void ShowFullScreen()
    {
        var label = _fullScreen.IsAlive() ? _fullScreen.GetComponentInChildren<Text>() : null;
        if (label != null)
        {
            label.Content = _fullScreenShown ? "Full screen: on" : "Full screen: off";
        }
    }

    /// <summary>
    /// Hands the volume to the audio controller only; unlike OnSound, it writes nothing to the data
    /// container itself.
    /// </summary>
    private static void OnMusic(float value)
    {
        var audio = AudioController.Instance;
        if (audio.IsAlive())
        {
            audio.SetMusicVolume(value, 0f);
        }
    }

    private void OnSound(float value)
    {
        var data = DataManager.Instance;
        if (data.IsAlive())
        {
            data.DataContainer.VolumeSound = value;
        }
        // A sample of the new loudness, not a burst of them while the slider is dragged.
        if (Time.UnscaledTime - _lastSample >= 0.12f || _lastSample < 0f)
        {
            // Unscaled time keeps this working while game time stands still. After a sample at
            // 10.00 s, a change at 10.05 s is silent and one at 10.15 s is heard. The time is also
            // noted at volume 0, where nothing plays.
            _lastSample = Time.UnscaledTime;
            // The audio controller's sample is the fallback, used when there is no live RaceSounds
            // or its PlaySample returns false.
            if (value > 0f && !(RaceSounds.Instance.IsAlive() && RaceSounds.Instance.PlaySample()))
            {
                AudioController.Instance?.Play(GameSounds.Sample, 0f, false);
            }
        }
    }
}
