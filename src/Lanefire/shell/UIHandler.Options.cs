using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The options overlay: steering sensitivity, music and effects volumes, the tutorial replay and the login button.
public partial class UIHandler
{
    public void OptionsButton()
    {
        Log.Write(nameof(OptionsButton));
        OptionLoginButtonValueFill();
        optionsPanel.SetActive(true);
    }

    public void OptionsPanelDoneButton()
    {
        Log.Write(nameof(OptionsPanelDoneButton));
        optionsPanel.SetActive(false);
    }

    public void OptionsPanelControlSensitySliderValueChange()
        => ProfileKeys.ControlSensitySlider.Write(controlSensitySlider.value);

    /// <summary>
    /// The music and effects volumes are kept beside the one volume older profiles have ("SoundVolume",
    /// still written as the louder of the two for the profile's other readers); a profile without them
    /// takes that one volume for both.
    /// </summary>
    private void LoadVolumes()
    {
        float one = ProfileKeys.SoundVolume.Read();
        float music = ProfileKeys.MusicVolume.ReadOr(one), effects = ProfileKeys.EffectsVolume.ReadOr(one);
        musicVolumeSlider.SetValueWithoutNotify(music);
        effectsVolumeSlider.SetValueWithoutNotify(effects);
        var audio = World.Current.Audio;
        audio.MusicVolume = musicVolumeSlider.value;
        audio.EffectsVolume = effectsVolumeSlider.value;
        audio.Muted = ProfileKeys.SoundMuted.Read() == 1;
    }

    /// <summary>A profile that knows one volume only (the server's copy) sets both to it.</summary>
    public void TakeOneVolume(float volume)
    {
        ProfileKeys.MusicVolume.Write(volume);
        ProfileKeys.EffectsVolume.Write(volume);
        if (musicVolumeSlider != null) LoadVolumes();
    }

    public void VolumeSliderValueChange()
    {
        float music = musicVolumeSlider.value, effects = effectsVolumeSlider.value;
        ProfileKeys.MusicVolume.Write(music);
        ProfileKeys.EffectsVolume.Write(effects);
        ProfileKeys.SoundVolume.Write(Math.Max(music, effects));
        var audio = World.Current.Audio;
        audio.MusicVolume = music;
        audio.EffectsVolume = effects;
    }

    /// <summary>M: all sound off, and on again (kept in the profile); not while typing into a field.</summary>
    private void MuteKeyTick()
    {
        if (!Input.KeyPressed(KeyPress.Mute) || World.Current.UI.Focused != null) return;
        var audio = World.Current.Audio;
        audio.Muted = !audio.Muted;
        ProfileKeys.SoundMuted.Write(audio.Muted ? 1 : 0);
        topPopUpAnimationList.Add(audio.Muted ? "Sound off (M)" : "Sound on");
    }

    /// <summary>Switching the toggle on asks for the whole tutorial again; switching it off does nothing.</summary>
    public void TutorialToggleValueChange(UIToggle toggle)
    {
        if (toggle.isOn) ProfileKeys.HelpScreen.Write(0);
    }
}
