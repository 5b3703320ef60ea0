using System.Collections;
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Tweens;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Audio;

/// <summary>
/// The game's one sound service, made on first use and kept across scene loads: a music channel for the claw's
/// movement loops, and a small pool of sources for overlapping one-shot sounds (the explosion of a kill).
/// <see cref="Volume"/> is the movement loops' level, which the claw turns up and down; one-shot sounds (those that
/// do not loop, on the pool or on the music channel) always play at full volume, so an effect is never lost to a
/// fade of the movement sound.
/// </summary>
public sealed class AudioManager : Component
{
    static ref AudioManager? Kept => ref GameState.Current.Audio;

    readonly Dictionary<int, string> audioPathDict = [];
    AudioSource musicAudioSource = null!;
    readonly List<AudioSource> unusedSoundAudioSourceList = [];
    readonly List<AudioSource> usedSoundAudioSourceList = [];
    readonly Dictionary<int, AudioClip?> audioClipDict = [];
    const int poolCount = 3;

    /// <summary>The volume the next start of a looping sound on the music channel receives.</summary>
    public float Volume;

    /// <summary>The volume of every sound that plays once.</summary>
    public const float OneShotVolume = 1f;

    public float musicVolume
    {
        get => Volume;
        set => Volume = value;
    }

    public float soundVolume
    {
        get => Volume;
        set => Volume = value;
    }

    public static AudioManager Instance
    {
        get
        {
            if (!Kept.Exists())
            {
                var holder = new SceneObject("AudioManager");
                holder.SurviveSceneLoads();
                Kept = holder.AddComponent<AudioManager>();
            }
            return Kept;
        }
    }

    /// <summary>The music channel (the claw's loops and the explosion).</summary>
    internal AudioSource MusicChannel => musicAudioSource;

    internal int IdleSources => unusedSoundAudioSourceList.Count;

    /// <summary>The pooled sources that play now.</summary>
    internal IReadOnlyList<AudioSource> PlayingSounds => usedSoundAudioSourceList;

    protected override void OnCreated()
    {
        audioPathDict[1] = "AudioClip/Horizontal";
        audioPathDict[2] = "AudioClip/Vertical";
        audioPathDict[3] = "AudioClip/Eletric";
        audioPathDict[4] = "AudioClip/EletricBoom";
        audioPathDict[5] = "AudioClip/Flame";
        audioPathDict[6] = "AudioClip/Water";
        audioPathDict[7] = "AudioClip/Blow Up";
        musicAudioSource = SceneObject.AddComponent<AudioSource>();
    }

    AudioClip? GetAudioClip(int id)
    {
        if (audioClipDict.TryGetValue(id, out var cached)) return cached;
        if (!audioPathDict.TryGetValue(id, out var path)) return null;
        var clip = AssetsLoader.Load<AudioClip>(path);
        audioClipDict[id] = clip;
        return clip;
    }

    /// <summary>Switches the music channel to clip <paramref name="id"/> with a short fade.</summary>
    public void PlayMusic(int id, bool loop)
    {
        var change = _spareChanges.Count > 0 ? _spareChanges.Pop() : new MusicChange();
        change.Manager = this;
        change.Channel = musicAudioSource;
        change.Id = id;
        change.Loop = loop;
        Tween.Fade(change.Channel, change, static c => ((MusicChange)c).Channel!.Volume, static (c, v) => ((MusicChange)c).Channel!.Volume = v,
            0f, 0.1f, SwitchClip);
    }

    /// <summary>One switch of the music channel between its fade out and its fade in; kept for the next switch.</summary>
    sealed class MusicChange
    {
        public AudioManager? Manager;
        public AudioSource? Channel;
        public int Id;
        public bool Loop;
    }

    readonly Stack<MusicChange> _spareChanges = new();

    // The music switches without a closure: the fades and the switch are static, the state is a kept MusicChange.
    static readonly Action<object> SwitchClip = static state =>
    {
        var change = (MusicChange)state;
        var manager = change.Manager!;
        var channel = change.Channel!;
        channel.Clip = manager.GetAudioClip(change.Id);
        channel.Clip?.LoadAudioData();
        channel.Loop = change.Loop;
        float volume = change.Loop ? manager.Volume : OneShotVolume;
        channel.Volume = volume;
        channel.Play();
        Tween.Fade(channel, channel, static c => ((AudioSource)c).Volume, static (c, v) => ((AudioSource)c).Volume = v, volume, 0.1f);
        change.Manager = null;
        change.Channel = null;
        manager._spareChanges.Push(change);
    };

    /// <summary>Pauses the music channel; the next PlayMusic starts it again.</summary>
    public void StopMusic() => musicAudioSource.Pause();

    /// <summary>Plays clip <paramref name="id"/> once on a pooled source at full volume, then calls <paramref name="action"/>.</summary>
    public void PlaySound(int id, Action? action)
    {
        var source = unusedSoundAudioSourceList.Count > 0 ? UnusedToUsed() : AddAudioSource();
        source.Clip = GetAudioClip(id);
        source.Clip?.LoadAudioData();
        source.Volume = OneShotVolume;
        source.Loop = false;
        source.Play();
        StartRoutine(WaitPlayEnd(source, action));
    }

    /// <summary>Plays clip <paramref name="id"/> once at a world position.</summary>
    public void Play3dSound(int id, System.Numerics.Vector3 position) =>
        AudioPlayback.PlayClipAtPoint(GetAudioClip(id), position);

    IEnumerator WaitPlayEnd(AudioSource source, Action? action)
    {
        yield return Wait.Until(() => !source.Exists() || !source.IsPlaying);
        UsedToUnused(source);
        action?.Invoke();
    }

    AudioSource AddAudioSource()
    {
        if (unusedSoundAudioSourceList.Count > 0) return UnusedToUsed();
        var source = SceneObject.AddComponent<AudioSource>();
        unusedSoundAudioSourceList.Add(source);
        return UnusedToUsed();
    }

    AudioSource UnusedToUsed()
    {
        var source = unusedSoundAudioSourceList[0];
        unusedSoundAudioSourceList.RemoveAt(0);
        usedSoundAudioSourceList.Add(source);
        return source;
    }

    void UsedToUnused(AudioSource source)
    {
        usedSoundAudioSourceList.Remove(source);
        if (unusedSoundAudioSourceList.Count >= poolCount)
        {
            Destroy(source);
            return;
        }
        if (source.Exists() && !unusedSoundAudioSourceList.Contains(source)) unusedSoundAudioSourceList.Add(source);
    }
}
