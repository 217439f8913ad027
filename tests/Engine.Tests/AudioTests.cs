/*
 * Tests how long sounds last, from the length read out of a WAV file to the moment an AudioSource
 * stops playing. Wav writes silent files by hand, the headless host loads them as clips, and
 * playback moves only as the host advances its frames. No real time passes, so the expected stop
 * can be worked out from the frame step.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests;

public class AudioTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A PCM WAV of the given length (16 kHz, 8-bit mono: 16000 bytes a second), optionally with an odd-sized chunk before the data.</summary>
    private void Wav(string name, double seconds, bool oddChunk = false)
    {
        var f = _dir.File("assets/Audio/" + name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        // One byte is one sample: 0.5 seconds give 8000 bytes.
        int dataSize = (int)(16000 * seconds);
        using var w = new BinaryWriter(File.Create(f));
        // The RIFF size is left at 0, so the length has to come from the chunks and not from this
        // field.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        // In order: PCM, one channel, samples per second, bytes per second, bytes per sample
        // frame, bits per sample. Together they fill the 16 bytes announced above.
        w.Write((short)1); w.Write((short)1); w.Write(16000); w.Write(16000); w.Write((short)1); w.Write((short)8);
        // The size field says 5 and leaves out the padding. A reader that skipped only 5 bytes
        // would be one byte off and miss the data chunk.
        if (oddChunk)
        {
            // RIFF pads a chunk of odd size with one byte.
            w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(5); w.Write(Encoding.ASCII.GetBytes("INFOx")); w.Write((byte)0);
        }
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataSize); w.Write(new byte[dataSize]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_plays_for_the_length_of_its_clip(bool oddChunk)
    {
        Wav("coin", 0.5, oddChunk);
        var host = new HeadlessHost(new AssetStore(_dir.File("assets")), 0.125f);
        var clip = host.Audio.Load("Audio/coin")!;
        Assert.Equal(TimeSpan.FromSeconds(0.5), clip.Duration);

        var source = host.Tree.Root.Add("sound").AddComponent(new AudioSource { Clip = clip });
        source.Play();
        Assert.True(source.IsPlaying);
        // Three frames of 0.125 reach 0.375, still inside the clip. Two more reach 0.625, past its
        // end at 0.5.
        host.Advance(0.375);
        Assert.True(source.IsPlaying);
        host.Advance(0.25);
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "Audio/coin" }, host.Audio.Played);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped_and_a_missing_clip_gets_a_short_default()
    {
        var host = new HeadlessHost(new AssetStore(_dir.File("assets")), 0.125f);
        // No file was written in this test, yet Load returns a clip and not null, so callers can
        // still play it.
        var clip = host.Audio.Load("Audio/missing")!;
        Assert.Equal(TimeSpan.FromMilliseconds(300), clip.Duration);

        var bgm = host.Tree.Root.Add("bgm").AddComponent(new AudioSource { Clip = clip, Loop = true });
        bgm.Play();
        // Ten seconds are more than thirty times the length of the clip, so only looping can keep
        // it playing.
        host.Advance(10);
        Assert.True(bgm.IsPlaying);
        bgm.Stop();
        Assert.False(bgm.IsPlaying);

        var once = host.Tree.Root.Add("once").AddComponent(new AudioSource { Clip = clip });
        once.Play();
        once.Node.Destroy();
        // One frame is 0.125 seconds, less than the clip's 0.3, so the sound stops because its
        // node was destroyed and not because it ran out.
        host.Frame();
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_not_a_wav_has_no_length()
    {
        // The text starts with RIFF but has no WAVE mark at byte 8, so a check of the first four
        // bytes alone would not be enough.
        var f = _dir.Write("junk.wav", "RIFF but not really");
        Assert.Null(WavInfo.Duration(f));
    }
}
