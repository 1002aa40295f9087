using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Art.Sound;

namespace Capsid.Bench;

/// <summary>What the mixer costs: one second of audio with 32 playing voices (the music, looping effects at
/// varied pitches), as a share of one core, and the bytes allocated per mixed block (the goal is zero). Also
/// how long the game's sounds take to synthesize at start-up.</summary>
public static class AudioMixBench
{
    public static void Run()
    {
        var synth = Stopwatch.StartNew();
        var intro = GameSounds.MainTrackIntro;
        double effects = synth.Elapsed.TotalMilliseconds;
        intro.GetData(new float[2], 0);
        Console.WriteLine($"synthesis: effects {effects:0} ms on the start-up path (goal: start-up under 1 s), music ready after {synth.Elapsed.TotalMilliseconds:0} ms in the background");

        Loop.Reset(keepScenes: false);
        var engine = AudioSettings.mixerEngine;
        var mixer = new AudioMixer("Bench");
        var group = mixer.AddGroup("Sound");
        group.volumeDecibels = -12;
        var names = GameSounds.EffectNames.ToArray();
        for (int i = 0; i < 32; i++)
        {
            var clip = i == 0 ? GameSounds.MainTrackLoop : i == 1 ? intro : GameSounds.Effect(names[i % names.Length]);
            var go = new GameObject("Voice " + i);
            var s = go.AddComponent<AudioSource>(a =>
            {
                a.clip = clip;
                a.loop = true;
                a.pitch = 0.8f + 0.4f * (i % 7) / 6f;
                a.volume = 0.5f;
                a.outputAudioMixerGroup = group;
            });
            s.Play();
        }

        int rate = engine.sampleRate;
        // Warm up past the JIT's tiers, then let its background compiles land.
        engine.MixUntil(engine.mixedFrames + 5 * rate);
        Thread.Sleep(300);
        engine.MixUntil(engine.mixedFrames + rate);
        const int seconds = 10;
        long blocks = 0;
        var watch = new Stopwatch();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int s = 0; s < seconds; s++) blocks += engine.MixUntil(engine.mixedFrames + rate);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        double perSecond = watch.Elapsed.TotalMilliseconds / seconds;
        Console.WriteLine($"mix, 32 voices, {engine.blockFrames}-frame blocks: {perSecond:0.00} ms per second of audio = {perSecond / 10:0.00}% of one core (goal < 2%)");
        Console.WriteLine($"voices still playing: {engine.VoiceCount}; allocated: {allocated} bytes over {blocks} blocks = {(double)allocated / blocks:0.0} bytes per block (goal 0)");
        Loop.Reset(keepScenes: false);
    }
}
