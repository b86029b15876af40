/*
 * Checks sound playback without a sound device, by reading what the engine's audio recorder noted,
 * and checks the generated effects and music. Sources are made and driven inside host.Enter, host
 * steps let clips run out, and IsPlaying and the recorder then show the result. The last test
 * needs no host, since it calls SoundSynth directly.
 */
using Tarung.Engine;

namespace Tarung.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Sources_play_stop_and_finish_and_the_recorder_sees_them()
    {
        using var host = new HeadlessHost();
        AudioSource src;
        using (host.Enter())
        {
            var go = new GameObject("speaker");
            src = go.AddComponent<AudioSource>();
            src.Clip = new AudioClip("beep", new float[SoundSynth.SampleRate / 5], SoundSynth.SampleRate); // 0.2 s
            src.Volume = 0.5f;
            AudioListener.Volume = 0.5f;
            // The recorder notes the resulting volume: 0.5 of the source times 0.5 of the listener
            // gives 0.25, and the one-shot's own 0.5 brings that down to 0.125.
            src.Play();
            src.PlayOneShot(AudioClips.Get("click"), 0.5f);
        }
        Assert.True(src.IsPlaying);
        var rec = AudioModule.For(host.Engine).Recorder!;
        Assert.Equal(2, rec.Played.Count);
        Assert.Equal(new PlayedSound("beep", "speaker", 0.25f, 1f, false, false, 0), rec.Played[0]);
        Assert.True(rec.Played[1].OneShot);
        Assert.Equal(0.125f, rec.Played[1].Volume, 4);

        host.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);

        using (host.Enter())
        {
            src.Loop = true;
            src.Play();
        }
        // One second is five lengths of the 0.2 s clip, so a source that ignored Loop would have
        // ended long before.
        host.StepSeconds(1f);
        Assert.True(src.IsPlaying);
        using (host.Enter()) src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(rec.LiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_is_enabled_and_stops_when_disabled()
    {
        using var host = new HeadlessHost();
        var clip = SoundSynth.MusicLoop();
        // Nothing here calls Play: the source starts by itself once the instance is enabled, with
        // the clip and Loop set by this callback.
        host.Engine.Templates.Register("jukebox", go =>
        {
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
        });
        AudioSource src;
        using (host.Enter())
        {
            var go = GameObject.Instantiate(host.Engine.Templates.Find("jukebox")!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            src = go.GetComponent<AudioSource>()!;
        }
        Assert.True(src.IsPlaying);
        using (host.Enter()) src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        // The recorder's history outlasts the voice, so the music is still found after the source
        // was disabled.
        Assert.True(AudioModule.For(host.Engine).Recorder!.WasPlayed("music"));
    }

    [Fact]
    public void Generated_effects_differ_by_name_and_repeat_for_the_same_name()
    {
        string[] names = ["click", "shot", "wus", "bombesar", "spel", "coins", "tring", "jump", "impact", "explodebig"];
        var shapes = names.Select(SoundSynth.ParamsFor).ToArray();
        // Distinct compares the parameters by value, so two names that led to the same shape would
        // lower the count.
        Assert.Equal(names.Length, shapes.Distinct().Count());
        foreach (var p in shapes)
        {
            Assert.InRange(p.Seconds, 0.05f, 0.5f);
            Assert.InRange(p.Frequency, 180f, 1440f);
        }
        // The arrays are compared sample by sample, so generating an effect twice must give
        // identical data.
        Assert.Equal(SoundSynth.Effect("shot").Samples, SoundSynth.Effect("shot").Samples);
        var music = SoundSynth.MusicLoop();
        Assert.True(music.Length > 5f);
        Assert.All(music.Samples, s => Assert.InRange(s, -1f, 1f));
    }
}
