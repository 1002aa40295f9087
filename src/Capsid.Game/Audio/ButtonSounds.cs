using Capsid.Engine;

namespace Capsid.Game.Audio;

public enum ButtonSoundEnum
{
    Go = 0,
    Ok = 1,
    Back = 2,
}

/// <summary>Plays one of the interface sounds when the button on the same object is clicked.</summary>
public class ButtonSounds : Component
{
    internal bool playSound = true;
    internal ButtonSoundEnum sound;
    // Made with the button: a panel first shown in the middle of play allocates nothing when its buttons start.
    private Action? playButtonSound;

    protected override void OnBuilt() => playButtonSound ??= PlayButtonSound;

    protected override void Start()
    {
        var button = GetComponent<Button>() ?? throw new InvalidOperationException("ButtonSounds on '" + gameObject.name + "' needs a Button on the same object.");
        button.onClick.AddListener(playButtonSound ??= PlayButtonSound);
    }

    private void PlayButtonSound()
    {
        var manager = AppServices.Find<AudioManager>();
        if (!manager.Exists() || !playSound) return;
        switch (sound)
        {
            case ButtonSoundEnum.Go: manager!.Play("UIGo"); break;
            case ButtonSoundEnum.Ok: manager!.Play("UIOk"); break;
            case ButtonSoundEnum.Back: manager!.Play("UIBack"); break;
        }
    }
}
