/*
 * Checks SoundManager's one-shots, master volume, background playlist and named sounds in a
 * headless host at 60 frames a second. The clips are silent, so only their length matters: it
 * decides how many frames pass before a source stops or the next track begins. Preferences live in
 * a static in-memory store, opened in the constructor and closed in Dispose, which xUnit runs
 * around each test case. A test puts its preferences and tracks in place before the first step,
 * because the manager acts on them from then on.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class SoundManagerTests : IDisposable
{
    public SoundManagerTests() => Prefs.Use(PreferenceStore.InMemory());

    /// <summary>
    /// Singletons and preferences are static, so without this they would carry over into the next
    /// test, even after a failed one.
    /// </summary>
    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    /// <summary>
    /// The cast drops any part of a sample, and the new array is all zeros, which plays as silence.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void OneShotSitsAtThePointAndGoesWhenTheClipEnds()
    {
        var host = new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        sm.PlayClip(Tone("crash", 0.5f), new Vector3(3, 1, 7), 0.4f, 6f);
        host.Step();

        var shot = Entity.Find("One shot audio");
        Assert.NotNull(shot);
        Assert.Equal(new Vector3(3, 1, 7), shot!.Transform.Position);
        var src = shot.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Volume);
        Assert.Equal(6f, src.MinDistance);
        Assert.Equal(1f, src.SpatialBlend);

        // 0.6 s outlasts the 0.5 s clip, and the whole entity must be gone by then, not just
        // silent.
        host.RunSeconds(0.6f);
        Assert.Null(Entity.Find("One shot audio"));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(null, 1f)]
    public void MasterVolumeSetsTheGlobalVolume(float? stored, float expected)
    {
        var host = new HeadlessHost(1f / 60f);
        // An odd value is planted first, so the case with nothing stored proves that the manager
        // writes 1 itself and does not merely leave the volume alone.
        AudioListener.Volume = 0.77f;
        if (stored.HasValue) Prefs.SetFloat("MasterVolume", stored.Value);
        new Entity("Sound").AddComponent<SoundManager>();
        host.Step();
        Assert.Equal(expected, AudioListener.Volume, 4);
    }

    [Fact]
    public void OneClipLoops()
    {
        var host = new HeadlessHost(1f / 60f);
        var go = new Entity("Sound");
        var sm = go.AddComponent<SoundManager>();
        sm.backgroundMusic.Add(Tone("loop", 0.2f));
        host.Run(2);
        Assert.NotNull(sm.bgmAudio);
        Assert.True(sm.bgmAudio!.Loop);
        // One second is five times the clip's length, so a source that did not loop would have
        // stopped.
        host.RunSeconds(1f);
        Assert.True(sm.bgmAudio.IsPlaying);
        Assert.Equal(0, sm.lastIndex);
    }

    [Fact]
    public void ThreeClipsInOrderPlayRoundAndRound()
    {
        var host = new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        for (int i = 0; i < 3; i++) sm.backgroundMusic.Add(Tone("track" + i, 0.25f));
        host.Step();
        // With several clips the source must not loop, or the first track would never end and hand
        // over to the next.
        Assert.False(sm.bgmAudio!.Loop);

        // Only changes of lastIndex are recorded. Five entries need four changes, about 1 s of
        // 0.25 s clips; the limit of 120 frames (2 s) stops the loop if the playlist stalls.
        var played = new List<int> { sm.lastIndex };
        for (int f = 0; f < 120 && played.Count < 5; f++)
        {
            host.Step();
            if (played[^1] != sm.lastIndex) played.Add(sm.lastIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, played);
    }

    [Fact]
    public void RandomModeNeverRepeatsTheLastTrack()
    {
        var host = new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        sm.playMode = MusicPlayMode.Random;
        for (int i = 0; i < 3; i++) sm.backgroundMusic.Add(Tone("track" + i, 0.1f));
        host.Step();
        var played = new List<int> { sm.lastIndex };
        // 600 frames are 10 s, room for nearly a hundred 0.1 s tracks. Asking for more than 20
        // leaves slack for the frames lost at each change, yet is enough for all three tracks to
        // turn up.
        for (int f = 0; f < 600; f++)
        {
            var before = sm.bgmAudio!.Clip;
            host.Step();
            if (sm.bgmAudio.Clip != before) played.Add(sm.lastIndex);
        }
        Assert.True(played.Count > 20);
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        Assert.Equal(3, played.Distinct().Count());
    }

    [Fact]
    public void NamedSoundsPlayEveryMatchOnTheirOwnSource()
    {
        var host = new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        sm.additionalGameSounds.Add(new NamedSound { soundName = "click", sound = Tone("a", 1f) });
        sm.additionalGameSounds.Add(new NamedSound { soundName = "other", sound = Tone("b", 1f) });
        sm.additionalGameSounds.Add(new NamedSound { soundName = "click", sound = Tone("c", 1f) });
        sm.PlaySound("click", false);
        host.Step();
        Assert.True(sm.additionalGameSounds[0].source!.IsPlaying);
        Assert.Equal(1f, sm.additionalGameSounds[0].source!.SpatialBlend);
        // The entry that was not asked for has no source, so sources come with playing, not with
        // being in the list.
        Assert.Null(sm.additionalGameSounds[1].source);
        Assert.True(sm.additionalGameSounds[2].source!.IsPlaying);
        // An unknown name must pass without an exception; reaching the end of the test is the
        // check.
        sm.PlaySound("missing", true);
    }
}
