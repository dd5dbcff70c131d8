namespace Gancho.Platform.Audio;

/// No sound card: the channels run exactly as they would with one, without a sound.
public sealed class SilentAudioDevice : AudioDevice
{
    public override bool isHardware => false;
}
