using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Audio;

/// <summary>
/// The runtime's sound: which backend plays (silent unless the host installs a sound device), and the clips.
/// Clips come from two places in the content folder, both WAV files of 16-bit PCM:
/// the built-in resources by path ("AudioClip/Horizontal" is content/Resources/AudioClip/Horizontal.wav, also
/// through <see cref="AssetStore.LoadResource{T}"/>), and the sounds of single objects by name ("KillerDeath"
/// is content/Sounds/KillerDeath.wav). Each file is read once and its clip shared.
/// </summary>
public sealed class AudioSystem
{
    public const string SoundsFolder = "Sounds";
    public const string ResourcesFolder = "Resources";
    static readonly string[] Extensions = [".wav"];

    readonly Runtime _runtime;
    readonly Dictionary<string, AudioClip> _clipsByFile = new(StringComparer.Ordinal);
    readonly float[] _groupVolumes = [1f, 1f];
    readonly List<AudioSource> _voiced = [];
    IAudioBackend _backend = new SilentAudioBackend();

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Assets.AddResourceLoader(new ClipResourceLoader(this));
        runtime.AddFrameEndHook(() => _backend.Tick(runtime.Clock.FrameDelta));
    }

    public IAudioBackend Backend => _backend;

    /// <summary>The full paths of the clip files read so far (for the checks that nothing is read from outside content/).</summary>
    internal IEnumerable<string> LoadedClipFiles => _clipsByFile.Keys;

    /// <summary>
    /// Plays through another backend from now on (null: the silent one). Sources that were playing on the old
    /// backend fall silent and start on the new one the next time they are played.
    /// </summary>
    public void UseBackend(IAudioBackend? backend) => _backend = backend ?? new SilentAudioBackend();

    /// <summary>The volume of a group (0 to 1; 1 until set): every source of the group plays at its own volume times this.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    /// <summary>Sets a group's volume (clamped to 0..1) and applies it at once to the group's sources that have a voice.</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (_groupVolumes[(int)group] == volume) return;
        _groupVolumes[(int)group] = volume;
        for (int i = 0; i < _voiced.Count; i++)
            if (_voiced[i].Group == group) _voiced[i].ApplyVolume();
    }

    // The sources that hold a voice, so that a group's new volume reaches what plays now.
    internal void AddVoiced(AudioSource source) => _voiced.Add(source);

    internal void RemoveVoiced(AudioSource source) => _voiced.Remove(source);

    internal int VoicedSourceCount => _voiced.Count;

    /// <summary>
    /// A clip by sound name (content/Sounds/{name}.wav) or else by resource path (content/Resources/{path}.wav);
    /// null when neither exists. A broken file or a refused path is logged and gives null.
    /// </summary>
    public AudioClip? LoadClip(string nameOrPath)
    {
        var clip = FindClip(nameOrPath, out var problem, out bool missing);
        if (clip is null && !missing) Log.Error(problem);
        return clip;
    }

    /// <summary>Like <see cref="LoadClip"/>, but says what went wrong instead of logging it.</summary>
    public AudioClip? FindClip(string nameOrPath, out string problem) => FindClip(nameOrPath, out problem, out _);

    AudioClip? FindClip(string nameOrPath, out string problem, out bool missing)
    {
        missing = false;
        problem = "";
        foreach (var folder in (ReadOnlySpan<string>)[SoundsFolder, ResourcesFolder])
        {
            // The file's own name is checked, links followed: a clip that is a link out of the content folder is refused.
            var relative = $"{folder}/{nameOrPath}{Extensions[0]}";
            if (!_runtime.Content.IsSafe(relative, out var reason))
            {
                problem = $"sound clip '{nameOrPath}' refused: {reason}";
                return null;
            }
            var full = Path.GetFullPath(Path.Combine(_runtime.Content.Root, relative));
            if (!File.Exists(full)) continue;
            try { return ReadClip(full, nameOrPath); }
            catch (ContentException ex) { problem = ex.Message; return null; }
        }
        missing = true;
        problem = $"there is no sound clip '{nameOrPath}' (looked for content/{SoundsFolder}/{nameOrPath}.wav and content/{ResourcesFolder}/{nameOrPath}.wav)";
        return null;
    }

    AudioClip ReadClip(string fullPath, string clipName)
    {
        if (_clipsByFile.TryGetValue(fullPath, out var cached)) return cached;
        var clip = WavFile.ReadFile(fullPath, clipName, "content/" + _runtime.Content.ToRelative(fullPath));
        _clipsByFile[fullPath] = clip;
        return clip;
    }

    /// <summary>Serves sound clips to <see cref="AssetStore.LoadResource{T}"/>.</summary>
    sealed class ClipResourceLoader(AudioSystem audio) : IResourceLoader
    {
        public IReadOnlyList<string> Extensions => AudioSystem.Extensions;

        public bool CanLoad(Type assetType) => assetType == typeof(AudioClip);

        public object? Load(string fullPath, string resourcePath)
        {
            try { return audio.ReadClip(Path.GetFullPath(fullPath), resourcePath); }
            catch (ContentException ex)
            {
                Log.Error(ex.Message);
                return null;
            }
        }
    }
}
