using Quillmere.Diagnostics;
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
        AlsaQuiet.Install();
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

/// <summary>
/// Keeps the ALSA library from printing its own error lines while the sound layer probes for devices:
/// a machine without a sound card is normal here, and the one line the engine logs says so.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux())
            return;
        _installed = true;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib))
                return;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
                return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> quiet = &Ignore;
            set((IntPtr)quiet);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without ALSA there is nothing to quieten.
        }
    }

    // The handler is variadic in C; the extra arguments are simply not read.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }
}
