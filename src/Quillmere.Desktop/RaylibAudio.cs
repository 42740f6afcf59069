using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// Feeds the managed mix to one Raylib audio stream, topped up from the frame loop. Without a sound
/// device everything stays silent and the players advance with the clock instead.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private const int BufferFrames = 2048;
    private readonly AudioSystem _audio;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    public RaylibAudio(AudioSystem audio)
    {
        _audio = audio;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("[Audio] Sin dispositivo de sonido: el juego sigue en silencio.");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream((uint)audio.OutputSampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Info("[Audio] No se pudo abrir el flujo de sonido: el juego sigue en silencio.");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.PlayAudioStream(_stream);
            _open = true;
            audio.DeviceDriven = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("[Audio] Audio no disponible: " + e.Message);
        }
    }

    public bool HasDevice => _open;

    /// <summary>Refills every buffer the device has finished with.</summary>
    public unsafe void Pump()
    {
        if (!_open)
            return;
        var guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            _audio.Mix(_buffer);
            fixed (float* p = _buffer)
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _audio.DeviceDriven = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
