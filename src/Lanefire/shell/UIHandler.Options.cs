using Lanefire.Core;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The options overlay: steering sensitivity, sound volume, the tutorial replay and the login button.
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
        => ProfileStore.WriteFloat("ControlSensitySlider", controlSensitySlider.value);

    public void SoundVolumeSliderValueChange()
    {
        ProfileStore.WriteFloat("SoundVolume", soundVolumeSlider.value);
        AudioListener.volume = soundVolumeSlider.value;
    }

    /// <summary>Switching the toggle on asks for the whole tutorial again; switching it off does nothing.</summary>
    public void TutorialToggleValueChange(UIToggle toggle)
    {
        if (toggle.isOn) ProfileStore.WriteInt("HelpScreen", 0);
    }
}
