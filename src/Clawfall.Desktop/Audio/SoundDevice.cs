namespace Clawfall.Desktop.Audio;

/// <summary>The sound device beside the window: keeps the device's buffers topped up every frame.</summary>
internal sealed class SoundDevice(RaylibAudioBackend backend) : IDesktopDevice
{
    public void Frame(Engine.Runtime runtime, float deltaSeconds) => backend.Update();

    public void Dispose() => backend.Dispose();

    /// <summary>Opens the sound device for the runtime, or leaves the game silent (with one warning) when there is none.</summary>
    public static SoundDevice? Open(Engine.Runtime runtime)
    {
        var backend = RaylibAudioBackend.TryCreate();
        if (backend is null) return null;
        backend.Install(runtime);
        return new SoundDevice(backend);
    }
}
