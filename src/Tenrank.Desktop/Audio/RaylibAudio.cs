using Raylib_cs;
using Tenrank.Engine;
using Tenrank.Engine.Audio;

namespace Tenrank.Desktop.Audio;

/// <summary>
/// Plays each frame's sound requests through raylib's audio. Where no audio device opens (a
/// machine without sound, a display server alone) it stays silent: nothing is loaded or played,
/// and the game runs as before.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private bool _open;

    /// <summary>Opens the default audio device; false (and silent from then on) when there is none.</summary>
    public bool Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _open = false;
        }
        Log.Write(_open ? "audio: device open" : "audio: no audio device, the game is silent");
        return _open;
    }

    public bool IsOpen => _open;

    /// <summary>Plays what the stage's frame asked for, at the player's volume.</summary>
    public void Play(SoundBoard board)
    {
        if (!_open || board.FrameRequests.Count == 0) return;
        var volume = board.EffectiveVolume;
        if (volume <= 0) return;
        foreach (var name in board.FrameRequests)
        {
            if (Load(board, name) is not { } sound) continue;
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
    }

    private Sound? Load(SoundBoard board, string name)
    {
        if (_sounds.TryGetValue(name, out var known)) return known;
        if (board.Clip(name) is not { } clip) return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Write($"audio: cannot load '{name}'");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[name] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
