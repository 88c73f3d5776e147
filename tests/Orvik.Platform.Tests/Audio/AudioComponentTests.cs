// Audio sources, listeners and filters on scene objects, heard through the runtime's mixer frame by frame.

using System.Numerics;
using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

/// <summary>
/// Plays generated tones from scene objects and measures what the mixer renders. World holds one
/// scene with a listener at the origin and a reusable output block; its Hear method runs a runtime
/// frame and then renders exactly that frame's worth of sound, so scene time and audio time advance
/// together. Tests move, stop or reconfigure sources between calls to Hear, or through its
/// callback, and judge level, pitch or voice position. Many drop the first blocks, where a start or
/// a change is still settling.
/// </summary>
public class AudioComponentTests
{
    const float Frame = 1f / 60f;

    sealed class World
    {
        public readonly Scene Scene = new("AudioTest");
        public readonly AudioMixer Mixer;
        public readonly GameObject Ears;
        /// <summary>
        /// At 44100 Hz a sixtieth of a second is 735 samples, times two for interleaved left and
        /// right. It has to match Frame, or sound and scene would drift apart.
        /// </summary>
        public readonly float[] Block = new float[735 * 2]; // one 60 Hz frame of sound

        public World()
        {
            // An exception inside a component then fails the test instead of only being logged.
            Scene.Runtime.RethrowComponentExceptions = true;
            Mixer = AudioSystem.MixerOf(Scene.Runtime);
            Ears = Scene.CreateObject("Camera");
            Ears.AddComponent<AudioListener>();
        }

        public AudioSource Source(string name, Vector3 at, AudioClip clip, float blend = 1f, GameObject? parent = null)
        {
            GameObject go = Scene.CreateObject(name, parent);
            go.Transform.Position = at;
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = blend;
            s.MinDistance = 1f;
            s.MaxDistance = 500f;
            // Play comes after the clip and the distances are set, so the first rendered block
            // already uses them.
            s.Play();
            return s;
        }

        /// <summary>Runs frames and returns what was heard during them, left and right.</summary>
        public (float[] Left, float[] Right) Hear(int frames, Action<int>? beforeFrame = null)
        {
            var left = new List<float>();
            var right = new List<float>();
            for (int f = 0; f < frames; f++)
            {
                // The callback runs before the frame, so a move made there is picked up by the
                // frame and heard in the same block.
                beforeFrame?.Invoke(f);
                Scene.Runtime.RunFrame(Frame);
                Mixer.Render(Block);
                // The samples are copied out right away, because the next pass renders into the
                // same block.
                left.AddRange(Signal.Channel(Block, 0));
                right.AddRange(Signal.Channel(Block, 1));
            }
            return (left.ToArray(), right.ToArray());
        }
    }

    [Fact]
    public void Sources_switched_off_and_on_in_any_order_follow_exactly_while_on()
    {
        var w = new World();
        var clip = Signal.Sine(440);
        var sources = new AudioSource[12];
        for (int i = 0; i < sources.Length; i++) sources[i] = w.Source("S" + i, new Vector3(i, 0, 5), clip);
        w.Hear(1);
        // Off from the middle, the end and the start, one back on: the slots the others fill must stay right.
        foreach (int i in new[] { 5, 11, 0, 3, 7 }) sources[i].GameObject.SetActive(false);
        sources[5].GameObject.SetActive(true);
        // What is left after the loop above: 0, 3, 7 and 11 are off, while 5 was switched off and
        // on again.
        bool[] on = { false, true, true, false, true, true, true, false, true, true, true, false };
        for (int round = 1; round <= 2; round++)
        {
            // Each round uses a new height, 10 and then 20, so a voice that was not updated keeps
            // a visibly old position.
            for (int i = 0; i < sources.Length; i++) sources[i].Transform.Position = new Vector3(i, 10f * round, 5);
            w.Hear(1);
            for (int i = 0; i < sources.Length; i++)
            {
                var heard = sources[i].MixerVoice!.Position;
                if (on[i]) Assert.Equal(new Vector3(i, 10f * round, 5), heard);
                else Assert.NotEqual(new Vector3(i, 10f * round, 5), heard);
            }
            // Everything back on for the second round.
            foreach (var s in sources) s.GameObject.SetActive(true);
            // Matches the reactivation above: in round 2 all twelve sources, including the four
            // that stood still, must follow again.
            Array.Fill(on, true);
        }
    }

    [Fact]
    public void Sources_that_fall_silent_and_sound_again_in_any_order_follow_exactly_while_they_sound()
    {
        var w = new World();
        var clip = Signal.Sine(440);
        var sources = new AudioSource[10];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = w.Source("S" + i, new Vector3(i, 0, 5), clip);
            sources[i].DopplerLevel = 0f; // as vehicle sounds have it
        }
        w.Hear(1);
        // Silent from the middle, the end and the start; one of them with Doppler, which needs its motion all along.
        foreach (int i in new[] { 4, 9, 0, 6 }) sources[i].Stop();
        w.Hear(2); // their fades out end
        // Set only once the source is silent: from here on its voice has to track the object
        // although nothing is heard from it.
        sources[6].DopplerLevel = 1f;
        for (int round = 1; round <= 3; round++)
        {
            if (round == 2)
            {
                // Two ways of sounding again are covered, the looping clip and a one-shot; both
                // must bring the position back up to date in the same frame.
                sources[4].Play();
                sources[0].PlayOneShot(clip);
            }
            for (int i = 0; i < sources.Length; i++) sources[i].Transform.Position = new Vector3(i, 10f * round, 5);
            w.Hear(1);
            for (int i = 0; i < sources.Length; i++)
            {
                // Sources 0, 4 and 9 stand still in round 1, 0 and 4 follow from round 2, and 9
                // never does. Source 6 was stopped too but counts as following throughout because
                // of its Doppler.
                bool follows = i is not (9 or 0 or 4) || (round >= 2 && i is 4 or 0);
                var heard = sources[i].MixerVoice!.Position;
                if (follows) Assert.Equal(new Vector3(i, 10f * round, 5), heard);
                else Assert.NotEqual(new Vector3(i, 10f * round, 5), heard);
            }
        }
    }

    [Fact]
    public void SourceFollowsItsObjectsWorldPosition()
    {
        var w = new World();
        GameObject car = w.Scene.CreateObject("Car");
        AudioSource engine = w.Source("Sound of engine", new Vector3(0, 0, 2), Signal.Sine(440), parent: car);
        engine.Transform.LocalPosition = new Vector3(0, 0, 2);

        double near = Signal.Rms(w.Hear(10).Left[735..]);
        // The tone's amplitude is 0.5, so its RMS is 0.5 / √2, about 0.354. Half of that is 0.177,
        // and the range accepts up to 1 % less but nothing more.
        Assert.InRange(near, 0.5 / Math.Sqrt(2) * 0.495, 0.5 / Math.Sqrt(2) * 0.5); // about 1 / 2 at twice the minimum distance

        // Moving the parent carries the sound: to the listener's right, then out of range.
        car.Transform.Position = new Vector3(3, 0, -2);
        (float[] l, float[] r) = w.Hear(5);
        Assert.True(Signal.Rms(r[735..]) > Signal.Rms(l[735..]) * 3);
        car.Transform.Position = new Vector3(0, 0, 600);
        // Now 602 units away, past the maximum distance of 500, where the source must be exactly
        // silent and not just faint.
        Assert.Equal(0.0, Signal.Peak(w.Hear(3).Left[735..]));
    }

    [Theory]
    [InlineData(-30f, 1f, 343.0 / 313.0)] // coming closer at 30 m/s
    [InlineData(30f, 1f, 343.0 / 373.0)]  // going away
    [InlineData(-30f, 0f, 1.0)]           // Doppler switched off, as vehicle sounds have it
    public void MovingObjectShiftsPitchByDoppler(float speed, float level, double factor)
    {
        var w = new World();
        AudioSource s = w.Source("Siren", new Vector3(0, 0, 100), Signal.Sine(440));
        s.MaxDistance = 1000f;
        // In 40 frames at 30 m/s the source covers 20 m and stays between 80 and 120 m away. That
        // is inside the minimum distance, so its level stays constant and only the pitch changes.
        s.MinDistance = 200f;
        s.DopplerLevel = level;
        // Using f + 1 makes the first frame a full step too, so the speed is even from the start.
        float[] heard = w.Hear(40, f => s.Transform.Position = new Vector3(0, 0, 100 + speed * Frame * (f + 1))).Left;
        double hz = Signal.Frequency(heard[(735 * 5)..], 44100);
        // For the approaching source 440 * 343 / 313 is about 482 Hz, for the departing one about
        // 405 Hz, each within half a percent.
        Assert.InRange(hz, 440 * factor * 0.995, 440 * factor * 1.005);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenActivatedAndDisablingStops()
    {
        var w = new World();
        GameObject go = w.Scene.CreateObject("Music");
        // The object is inactive while the source is added and set up, so play on awake waits
        // until the clip is there.
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.Clip = Signal.Sine(300);
        music.Loop = true;
        Assert.False(music.IsPlaying);

        go.SetActive(true);
        Assert.True(music.IsPlaying);
        Assert.True(Signal.Peak(w.Hear(3).Left) > 0.45); // 2D by default: the clip's own level

        music.Enabled = false;
        Assert.False(music.IsPlaying);
        // The source reports stopped at once, but its fade-out still sounds in this block, so
        // silence is measured from the next one.
        w.Hear(1);
        Assert.Equal(0.0, Signal.Peak(w.Hear(2).Left));

        music.Play();
        Assert.False(music.IsPlaying);
        LogEntry warning = Assert.Single(w.Scene.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Music (AudioSource).Play: the source is disabled or its object is inactive; nothing plays.", warning.Message);
    }

    [Fact]
    public void OneShotsPlayAtTheObjectAndDestroyedSourcesLeaveTheMixer()
    {
        var w = new World();
        GameObject go = w.Scene.CreateObject("Horn");
        go.Transform.Position = new Vector3(-0.5f, 0, 0); // left of the listener
        var horn = go.AddComponent<AudioSource>();
        horn.SpatialBlend = 1f;
        horn.PlayOneShot(Signal.Sine(500, 0.2), 0.5f);
        Assert.True(horn.IsPlaying);
        (float[] l, float[] r) = w.Hear(6);
        // The one-shot's volume halves the tone's 0.5 amplitude to 0.25.
        Assert.InRange(Signal.Peak(l), 0.24, 0.26);
        Assert.True(Signal.Peak(l) > Signal.Peak(r) * 3);
        // Together with the six frames above this makes 16, and the 0.2 s clip lasts only 12.
        w.Hear(10);
        Assert.False(horn.IsPlaying);

        int voices = w.Mixer.VoiceCount;
        w.Scene.Destroy(go);
        // The voice leaves the mixer by the end of the frame after Destroy, so the count is
        // compared only then.
        w.Hear(1);
        Assert.Equal(voices - 1, w.Mixer.VoiceCount);
    }

    [Fact]
    public void TheListenerEnabledLastHearsWithItsFilters()
    {
        var w = new World();
        w.Source("Whine", new Vector3(0, 0, 0.5f), Signal.Sine(10000));
        double open = Signal.Rms(w.Hear(6).Left[(735 * 3)..]);

        // An inside camera with the cabin filters takes over, as when the view switches to it.
        GameObject cabin = w.Scene.CreateObject("InternalCamera");
        // Set up while inactive, so that activating it makes its listener the one enabled last,
        // with its filters complete. It sits where the first listener does, so a change in level
        // can only come from the filters.
        cabin.SetActive(false);
        cabin.AddComponent<AudioListener>();
        var lowPass = cabin.AddComponent<AudioLowPassFilter>();
        lowPass.CutoffFrequency = 3800f;
        lowPass.ResonanceQ = 1.5f;
        cabin.AddComponent<AudioDistortionFilter>().DistortionLevel = 0.1f;
        cabin.SetActive(true);
        Assert.Same(cabin.GetComponent<AudioListener>(), AudioSystem.Of(w.Scene).ActiveListener);
        double muffled = Signal.Rms(w.Hear(6).Left[(735 * 3)..]);
        // -12 dB is about a quarter of the open amplitude; the 10 kHz tone lies far above the 3800
        // Hz cutoff.
        Assert.True(Signal.Decibels(muffled / open) <= -12, $"only {Signal.Decibels(muffled / open):0.0} dB");
        AudioMixer mixer = AudioSystem.Of(w.Scene).Mixer;
        Assert.Equal((true, 3800f, 1.5f, true, 0.1f),
            (mixer.LowPass.Enabled, mixer.LowPass.CutoffFrequency, mixer.LowPass.Resonance, mixer.Distortion.Enabled, mixer.Distortion.Level));

        // Leaning out switches the filter off; going back to the outside camera leaves it behind.
        lowPass.Enabled = false;
        // The range is wider than the one below because the distortion filter is still on.
        Assert.InRange(Signal.Rms(w.Hear(6).Left[(735 * 3)..]) / open, 0.9, 1.2);
        // Switched on again first, so the clear sound that follows shows the filter went with its
        // listener and was not simply off.
        lowPass.Enabled = true;
        cabin.SetActive(false);
        Assert.InRange(Signal.Rms(w.Hear(6).Left[(735 * 3)..]) / open, 0.99, 1.01);
    }

    [Fact]
    public void ListenerVolumeScalesEverythingHeard()
    {
        var w = new World();
        // A blend of 0 takes distance and direction out, so only the listener's volume can change
        // the level.
        w.Source("Music", Vector3.Zero, Signal.Sine(440), blend: 0f);
        double full = Signal.Rms(w.Hear(4).Left[735..]);
        AudioSystem.Of(w.Scene).ListenerVolume = 0.25f;
        // This block holds the change of volume and is not measured, so the ratio compares two
        // steady levels.
        w.Hear(1);
        Assert.Equal(0.25, Signal.Rms(w.Hear(4).Left) / full, 3);
    }

    [Fact]
    public void CopiedSourceSharesTheClipAndPlaysOnItsOwn()
    {
        var w = new World();
        AudioClip clip = Signal.Sine(440);
        AudioSource original = w.Source("Engine", new Vector3(0, 0, 1), clip);
        original.Volume = 0.3f;
        original.PlaybackTime = 0.5f;

        GameObject copy = w.Scene.Instantiate(original.GameObject);
        var twin = copy.GetComponent<AudioSource>()!;
        Assert.Same(clip, twin.Clip);
        Assert.Equal(0.3f, twin.Volume);
        Assert.True(twin.IsPlaying); // plays on awake
        original.Stop();
        Assert.True(twin.IsPlaying);
        // The copy starts from its own beginning and does not take over the original's half
        // second.
        Assert.NotEqual(0.5f, twin.PlaybackTime, 2);
    }

    [Fact]
    public void ClipsLoadAsAssetsAndBrokenOnesNameTheirPath()
    {
        // A new folder name for each run keeps parallel or aborted runs from meeting in the same
        // place.
        string root = Path.Combine(Path.GetTempPath(), $"orvik-assets-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            AudioClip tone = Signal.Sine(440, 0.1, 22050);
            WavWriter.Write(Path.Combine(root, "sounds", "horn.wav"), tone);
            // A complete RIFF header whose length of 4 covers just the word WAVE: the file is
            // recognised, then turns out to have no chunks at all.
            File.WriteAllBytes(Path.Combine(root, "sounds", "broken.wav"), "RIFF\u0004\0\0\0WAVE"u8.ToArray());
            var store = new AssetStore(root);

            AudioClip horn = store.Load<AudioClip>("sounds/horn.wav");
            Assert.Equal(("horn", "sounds/horn.wav", 22050, tone.Frames), (horn.Name, horn.AssetPath, horn.SampleRate, horn.Frames));
            // A second load returns the same object, so the file is not turned into another clip.
            Assert.Same(horn, store.Load<AudioClip>("sounds/horn.wav"));

            var e = Assert.Throws<AssetException>(() => store.Load<AudioClip>("sounds/broken.wav"));
            Assert.Equal("sounds/broken.wav: not a usable WAV file: it has no 'fmt ' chunk.", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
