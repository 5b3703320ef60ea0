using System.Numerics;

namespace Clawfall.Engine.Audio;

public static class AudioPlayback
{
    public const string PointSoundName = "Point sound";

    /// <summary>
    /// Plays a clip once at a place in the world on a temporary object of its own, which goes away when the
    /// clip has ended. Gives that object's source (null without a clip).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var obj = new SceneObject(PointSoundName);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        obj.AttachComponent(new PointSoundLifetime(source));
        return source;
    }

    /// <summary>Removes a point sound's object once its source has fallen silent.</summary>
    sealed class PointSoundLifetime : Component
    {
        readonly AudioSource _source;

        internal PointSoundLifetime(AudioSource source) => _source = source;

        protected internal override void Tick()
        {
            if (!_source.Exists() || !_source.IsPlaying) SceneObject.Destroy(SceneObject);
        }
    }
}
