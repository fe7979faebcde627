using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The sound device. With none, the game runs silent and says so once; the host's mixer and sources
/// keep working either way, so nothing in the game depends on hearing.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    public SoundOutput(Lantern.Engine.ILogSink log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Line("no sound device: the game runs silent");
    }

    public bool Ready { get; }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
    }
}
