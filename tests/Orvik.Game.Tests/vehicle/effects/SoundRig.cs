// The drive rig with sounds: test clips of known lengths, and frames that also pull the mix, so that one-shots end
// and loops move on in game time as they do with a sound card.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

sealed class SoundRig
{
    public readonly DriveRig Rig;
    readonly float[] block = new float[2 * (int)(AudioMixer.DefaultSampleRate * DriveRig.Step + 1)];

    public SoundRig(Action<OrvikVehicleController>? configure = null, ControlState state = ControlState.isPlayer,
        bool engineOn = true, float radius = 0.35f, int extraWheels = 0)
    {
        Rig = new DriveRig(configure, state, engineOn, radius, extraWheels);
        Mixer = AudioSystem.MixerOf(Rig.Runtime);
    }

    public OrvikVehicleController V => Rig.V;
    public AudioMixer Mixer { get; }

    /// <summary>A mono clip of a plain tone, this long.</summary>
    public static AudioClip Tone(string name, float seconds, float hz = 220f)
        => AudioClip.FromFunction(name, AudioMixer.DefaultSampleRate, seconds, t => 0.5f * MathF.Sin((float)(2 * Math.PI * hz * t)));

    public void Frames(int n = 1, Action? before = null)
    {
        for (int i = 0; i < n; i++)
        {
            before?.Invoke();
            Rig.Frames(1);
            // 0.02 s of sound per frame: 882 frames of stereo.
            Mixer.Render(block.AsSpan(0, 2 * 882));
        }
    }

    public void Seconds(float s, Action? before = null) => Frames((int)MathF.Round(s / DriveRig.Step), before);

    /// <summary>The source object made at set-up under "VehicleSounds", by its name.</summary>
    public AudioSource? Source(string name)
    {
        var holder = V.Transform.Find("VehicleSounds");
        return holder?.Find(name)?.GameObject.GetComponent<AudioSource>();
    }

    public static Vector3 Forward(float ms) => new(0, 0, ms);
}
