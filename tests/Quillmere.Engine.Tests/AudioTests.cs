using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class AudioTests
{
    private static AudioClip Tone(float seconds, int rate = 1000, float value = 0.5f) =>
        new("tone", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    [Fact]
    public void WithoutADevicePlayersAdvanceWithTheClockAndStopAtTheEnd()
    {
        var audio = new AudioSystem();
        var p = audio.CreatePlayer("music");
        p.Clip = Tone(1f);
        p.Play();
        audio.Update(0.4f);
        Assert.Equal(0.4f, p.Time, 3);
        p.Pitch = 2;
        audio.Update(0.4f);
        Assert.False(p.IsPlaying);
        p.Loop = true;
        p.Time = 0.9f;
        p.Pitch = 1;
        p.Play();
        audio.Update(0.3f);
        Assert.True(p.IsPlaying);
        Assert.Equal(0.2f, p.Time, 3);
    }

    [Fact]
    public void OneShotsPlayOverEachOtherAndTheMixAppliesVolumes()
    {
        var audio = new AudioSystem { OutputSampleRate = 1000 };
        var voice = audio.CreatePlayer("voice");
        voice.Volume = 0.5f;
        voice.PlayOneShot(Tone(0.1f), 0.9f);
        voice.PlayOneShot(Tone(0.05f), 1f);
        Assert.Equal(2, voice.OneShotCount);
        var buffer = new float[2 * 100];
        audio.Mix(buffer);
        // First 50 frames: both clips (0.5 × 0.9 + 0.5 × 1) × 0.5; then only the first.
        Assert.Equal(0.475f, buffer[0], 4);
        Assert.Equal(0.475f, buffer[1], 4);
        Assert.Equal(0.225f, buffer[2 * 60], 4);
        Assert.Equal(0, voice.OneShotCount);
    }

    [Fact]
    public void VolumeIsClampedAndStopRewinds()
    {
        var audio = new AudioSystem();
        var p = audio.CreatePlayer();
        p.Volume = 3;
        Assert.Equal(1f, p.Volume);
        p.Clip = Tone(1);
        p.Play();
        audio.Update(0.5f);
        p.Stop();
        Assert.Equal(0f, p.Time);
        Assert.False(p.IsPlaying);
    }
}
