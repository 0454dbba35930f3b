/*
 * Checks audio playback without a sound device, and the clips that Synth generates. In the
 * playback tests the host's frames of 0.1 s move a source along its clip, and the tests read its
 * time, state and counters after a known stretch. One-shots are followed through the queue in
 * AudioSystem, which a backend would empty. The remaining tests examine the generated samples
 * themselves: length, range, pitch and how clips combine. A host must be open before a source is
 * built.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The clip is assigned after the component is added, so a source made here is silent until the
    /// test calls Play.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, float clipSeconds, bool loop = false)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.Clip = Synth.Tone("beep", 440f, clipSeconds);
        src.Loop = loop;
        return src;
    }

    [Fact]
    public void ASourcePlaysForTheClipsLengthHeadless()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f);
        Assert.False(src.IsPlaying);
        src.Play();
        host.RunFor(0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 2);
        // Together 1.1 s have passed, one frame more than the clip lasts. A source that reaches
        // its end goes back to time 0 and does not rest at 1.
        host.RunFor(0.6f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void LoopingWrapsAndPitchChangesTheRate()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f, loop: true);
        src.Pitch = 2f;
        src.Play();
        host.RunFor(1.3f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.6f, src.Time, 2); // 2.6 s of clip at double speed, wrapped twice
        // With the loop off, the source plays out the rest of this round: 0.4 s of clip at double
        // speed takes 0.2 s, so it has ended within the 0.3 s below.
        src.Loop = false;
        host.RunFor(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ComingRoundTheLoopIsCountedAndIsNotAJump()
    {
        // A backend streaming a loop goes straight on at the wrap, and restarts only on a real jump.
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f, loop: true);
        src.Play();
        // Read after Play, because Play itself changes the version.
        int started = src.PlayVersion;
        // The clip wraps at 1 s and 2 s, and the run ends well away from the next wrap, so
        // rounding of the frame times cannot change the count.
        host.RunFor(2.35f);
        Assert.Equal(2, src.LoopCount);
        Assert.Equal(started, src.PlayVersion);
        // Setting the time is a real jump and changes the version. So does Play on a source that
        // is already playing, since it starts the clip again.
        src.Time = 0.5f;
        Assert.NotEqual(started, src.PlayVersion);
        int jumped = src.PlayVersion;
        src.Play();
        Assert.NotEqual(jumped, src.PlayVersion);
    }

    [Fact]
    public void PauseHoldsTheTimeAndStopRewinds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 2f);
        src.Play();
        host.RunFor(0.5f);
        src.Pause();
        // A paused source reports that it is not playing, just like a stopped one; IsPaused tells
        // the two apart.
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        host.RunFor(1f);
        Assert.Equal(0.5f, src.Time, 2);
        src.UnPause();
        host.RunFor(0.5f);
        Assert.Equal(1f, src.Time, 2);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void GameTimeScaleDoesNotSlowSound()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f);
        // Game time stands still at scale 0, so the half second the source advances must come from
        // unscaled time.
        host.Context.Time.TimeScale = 0f;
        src.Play();
        host.RunFor(0.5f);
        Assert.Equal(0.5f, src.Time, 2);
    }

    [Fact]
    public void OneShotsPlayOverTheSourceAndEnd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f);
        var pop = Synth.Tone("pop", 880f, 0.3f);
        src.PlayOneShot(pop, 0.5f);
        Assert.False(src.IsPlaying, "a one-shot is not the source's clip");
        Assert.Equal(1, src.OneShotCount);
        // Takes the queued one-shots as a backend would. The volume travels with the queue entry,
        // not with the source.
        var queued = host.Context.GetSystem<AudioSystem>().TakeOneShots();
        Assert.Single(queued);
        Assert.Equal(0.5f, queued[0].volume);
        // The pop lasts 0.3 s, so it is over by now, and the source no longer counts it.
        host.RunFor(0.4f);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void WithoutABackendTakingThemOnlyTheLatestOneShotsAreKept()
    {
        // The headless host has no backend: one-shots queued for a whole run kept every source (and its
        // destroyed scene objects) alive.
        using var host = new HeadlessHost(frameTime: 0.1f);
        var src = Source(host, 1f);
        var pop = Synth.Tone("pop", 880f, 0.3f);
        // Queues four times the limit, stepping the host in between, so old entries have to be
        // dropped along the way.
        for (int i = 0; i < AudioSystem.OneShotsKept * 4; i++)
        {
            src.PlayOneShot(pop, 0.25f);
            host.Step();
        }
        // The different volume marks the newest entry. Finding it last in the queue shows that the
        // oldest were dropped and the order was kept.
        src.PlayOneShot(pop, 0.75f);
        var queued = host.Context.GetSystem<AudioSystem>().TakeOneShots();
        Assert.Equal(AudioSystem.OneShotsKept, queued.Count);
        Assert.Equal(0.75f, queued[^1].volume);
        // Taking the one-shots empties the queue, so a second call does not hand out the same
        // sounds again.
        Assert.Empty(host.Context.GetSystem<AudioSystem>().TakeOneShots());
    }

    [Fact]
    public void PlayOnAwakeAndDisablingStops()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // Construct lets the clip and the flag be set before the source wakes. With a plain
        // AddComponent, as in Source, the flag would come too late to start it.
        var src = host.Context.World.Construct(() =>
        {
            var s = new GameObject("music").AddComponent<AudioSource>();
            s.Clip = Synth.Tone("m", 220f, 5f);
            s.PlayOnAwake = true;
            return s;
        });
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(0.25f, 44100)]
    [InlineData(1.5f, 44100)]
    public void SynthesizedClipsHaveTheirLength(float seconds, int rate)
    {
        var clips = new[]
        {
            Synth.Tone("t", 440f, seconds, Waveform.Square),
            Synth.Sweep("s", 200f, 800f, seconds, Waveform.Saw),
            Synth.Noise("n", seconds, smoothing: 0.5f),
        };
        foreach (var c in clips)
        {
            Assert.Equal(rate, c.Frequency);
            Assert.Equal(1, c.Channels);
            Assert.Equal(seconds, c.Length, 3);
            var data = c.Data.ToArray();
            Assert.All(data, s => Assert.InRange(s, -1f, 1f));
            Assert.True(data.Any(s => MathF.Abs(s) > 0.05f), $"{c.Name} is not silent");
            Assert.Equal(0f, data[^1], 2); // the release brings it to rest, no click
        }
    }

    [Fact]
    public void ASweepRisesInPitch()
    {
        var clip = Synth.Sweep("up", 200f, 2000f, 1f, Waveform.Sine, 1f, Envelope.Flat);
        // Counts the steps from below zero to zero or above, which happen once per cycle of a
        // sine. Over a tenth of a second, the count times ten is the average frequency.
        static int Crossings(ReadOnlySpan<float> s)
        {
            int n = 0;
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
            return n;
        }
        var data = clip.Data;
        // At 44100 samples a second, 4410 samples are a tenth of a second.
        int first = Crossings(data[..4410]), last = Crossings(data[^4410..]);
        // The range fits a sweep that rises by equal ratios: it reaches 200 * 10^0.1, about 252
        // Hz, after a tenth, which averages near 225 Hz or 22 crossings. A linear sweep would
        // reach 380 Hz and give about 29, outside the range.
        Assert.InRange(first, 18, 24);     // about 200-250 Hz over the first tenth
        Assert.InRange(last, 170, 205);    // about 1800-2000 Hz over the last
    }

    /// <summary>
    /// Equal temperament from A4 at 440 Hz, with sharps and flats accepted. C4 lies nine semitones
    /// lower: 440 * 2^(-9/12) is 261.63.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb3", 155.56f)]
    public void NoteNames(string note, float hz) => Assert.Equal(hz, Synth.Note(note), 1);

    [Fact]
    public void MixesAndSequencesAddUpAndNeverClip()
    {
        var a = Synth.Tone("a", 440f, 0.5f, volume: 0.9f, envelope: Envelope.Flat);
        var b = Synth.Tone("b", 440f, 0.5f, volume: 0.9f, envelope: Envelope.Flat);
        // The second tone starts at 0.25 s and ends at 0.75 s, which sets the length. From 0.25 s
        // to 0.5 s both sound, and 110 whole cycles of 440 Hz fit into the offset, so they line up
        // and would add to about 1.8 if the mix did not keep samples within -1 to 1.
        var mix = Synth.Mix("ab", (a, 0f, 1f), (b, 0.25f, 1f));
        Assert.Equal(0.75f, mix.Length, 2);
        Assert.All(mix.Data.ToArray(), s => Assert.InRange(s, -1f, 1f));
        var seq = Synth.Sequence("a-b", [a, b], gap: 0.1f);
        // The gap lies between the clips and not after the last: 0.5 + 0.1 + 0.5 = 1.1 s.
        Assert.Equal(1.1f, seq.Length, 2);
    }
}
