using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Tarn;

public enum MusicStart { Immediate = 0, BeforeCountdown = 1, AfterCountdown = 2 }

public enum MusicPlayMode { Order = 0, Random = 1 }

/// <summary>The race's built-in cues, played 2-D through <see cref="SoundManager.PlayDefaultSound"/>.</summary>
public class DefaultSounds
{
    public AudioClip? countdownSound, startRaceSound, checkpointSound, speedTrapSound;
}

/// <summary>A clip played by name (interface and race cues a scene adds).</summary>
public class NamedSound
{
    public string soundName = "";
    public AudioClip? sound;
    /// <summary>How far the rest of the mix is lowered while it plays (0 to 1): cues that must be heard duck.</summary>
    public float ducking;
    /// <summary>The mixer group it plays in: interface sounds are still heard while the race is paused.</summary>
    public AudioGroup group = AudioGroup.Effects;
    [NoCopy] public AudioSource? source;
}

/// <summary>
/// Interface and race sounds, one-shot sounds at a point, background music and the stored master volume.
/// </summary>
public class SoundManager : Component
{
    public static SoundManager? instance;

    public AudioSource? audioSource;
    public DefaultSounds defaultSounds = new();
    public List<NamedSound> additionalGameSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public MusicPlayMode playMode = MusicPlayMode.Order;
    public float musicVolume = 0.25f;
    public List<AudioClip> backgroundMusic = new();
    public AudioSource? bgmAudio;
    public int trackIndex;
    public int lastIndex;

    /// <summary>The frame in which a named sound last started (-1 before any).</summary>
    [NoCopy] public long lastNamedSoundFrame = -1;

    /// <summary>How far the built-in cues (countdown, start, checkpoints) lower the rest while they play.</summary>
    public const float CueDucking = 0.3f;

    /// <summary>How far a crash at full volume lowers the rest while it plays.</summary>
    public const float CrashDucking = 0.35f;

    [NoCopy] readonly Random random = new();
    [NoCopy] readonly HashSet<string> missingNames = new();

    protected override void OnCreate()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
        audioSource.SpatialBlend = 0f;
        SetVolume();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        if (musicStart == MusicStart.Immediate) StartMusic();
    }

    /// <summary>
    /// The volumes from the stored settings: "MasterVolume" for everything, "MusicVolume" and "EffectsVolume" for the
    /// mixer's two groups under it (each 1 when absent).
    /// </summary>
    public void SetVolume()
    {
        AudioListener.Volume = StoredVolume("MasterVolume");
        AudioListener.MusicVolume = StoredVolume("MusicVolume");
        AudioListener.EffectsVolume = StoredVolume("EffectsVolume");
    }

    static float StoredVolume(string key)
    {
        try
        {
            if (Prefs.HasKey(key)) return Prefs.GetFloat(key, 1f);
        }
        catch (Exception e)
        {
            Log.Warning(key + " could not be read: " + e.Message);
        }
        return 1f;
    }

    /// <summary>
    /// Plays every additional sound called <paramref name="name"/> once, each on a source of its own. A name with no
    /// clip is logged once: every cue the game plays should have one.
    /// </summary>
    public void PlaySound(string name, bool sound2D)
    {
        bool found = false;
        for (int i = 0; i < additionalGameSounds.Count; i++)
        {
            var s = additionalGameSounds[i];
            if (s.soundName != name || s.sound == null) continue;
            if (s.source == null)
            {
                var holder = new Entity(name, Transform);
                s.source = holder.AddComponent<AudioSource>();
            }
            s.source.SpatialBlend = sound2D ? 0f : 1f;
            s.source.Ducking = s.ducking;
            s.source.Group = s.group;
            s.source.PlayOnce(s.sound);
            found = true;
        }
        if (found) lastNamedSoundFrame = Time.FrameCount;
        else if (missingNames.Add(name)) Log.Warning("sound '" + name + "' has no clip");
    }

    public void PlayDefaultSound(AudioClip? clip)
    {
        if (clip == null || audioSource == null) return;
        audioSource.SpatialBlend = 0f;
        audioSource.Ducking = CueDucking;
        audioSource.PlayOnce(clip);
    }

    /// <summary>A 3-D sound at a point, on an object of its own that goes when the clip has ended.</summary>
    public void PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip == null) return;
        var go = new Entity("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.MinDistance = minDistance;
        src.SpatialBlend = 1f;
        src.Ducking = CrashDucking * Math.Clamp(volume, 0f, 1f);
        src.Play();
        Entity.Destroy(go, clip.Length);
    }

    public void StartMusic()
    {
        if (backgroundMusic.Count == 0) return;
        if (bgmAudio == null)
        {
            var go = new Entity("Background Music", Transform);
            bgmAudio = go.AddComponent<AudioSource>();
        }
        bgmAudio.Loop = backgroundMusic.Count == 1;
        bgmAudio.SpatialBlend = 0f;
        bgmAudio.Group = AudioGroup.Music;
        bgmAudio.Volume = musicVolume;
        if (playMode == MusicPlayMode.Order)
        {
            trackIndex = 0;
            PlayMusicTrack(0);
        }
        else NewRandomTrack();
    }

    public void PlayMusicTrack(int index)
    {
        if (bgmAudio == null || index < 0 || index >= backgroundMusic.Count) return;
        bgmAudio.Clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
    }

    /// <summary>A random track other than the last one (the only one when there is just one).</summary>
    public void NewRandomTrack()
    {
        int n = backgroundMusic.Count;
        if (n == 0) return;
        int i = random.Next(n);
        if (n > 1 && i == lastIndex && bgmAudio?.Clip != null) i = (i + 1 + random.Next(n - 1)) % n;
        trackIndex = i;
        PlayMusicTrack(i);
    }

    protected override void OnFrame()
    {
        if (bgmAudio == null || backgroundMusic.Count == 0) return;
        if (!bgmAudio.IsPlaying && !bgmAudio.Paused)
        {
            if (playMode == MusicPlayMode.Order)
            {
                trackIndex = (trackIndex + 1) % backgroundMusic.Count;
                PlayMusicTrack(trackIndex);
            }
            else NewRandomTrack();
        }
        bgmAudio.Volume = musicVolume;
    }
}
