namespace Engine.Animation;

/// <summary>
/// A keyframed animation: local positions and rotations of named objects below the animated
/// object, over <see cref="length"/> seconds. Sampling poses a hierarchy at a time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> trackList = new();
    private float lengthValue;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; set; }

    /// <summary>Duration in seconds.</summary>
    public float length
    {
        get => lengthValue;
        set
        {
            if (value < 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(length), value, $"The length of clip '{name}' must be zero or more seconds.");
            lengthValue = value;
        }
    }

    /// <summary>A looping clip wraps around; a single-shot clip holds its last frame.</summary>
    public bool loop { get; set; }

    public IReadOnlyList<AnimationTrack> tracks => trackList;

    /// <summary>The track of the object at <paramref name="path"/> (created when missing).</summary>
    public AnimationTrack Track(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var t in trackList) if (t.path == path) return t;
        var track = new AnimationTrack(path);
        trackList.Add(track);
        return track;
    }

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        CheckTime(time);
        Track(path).AddPosition(time, localPosition);
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        CheckTime(time);
        Track(path).AddRotation(time, localRotation);
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationClip AddRotationKey(string path, float time, Vector3 localEulerDegrees) =>
        AddRotationKey(path, time, EulerAngles.ToQuaternion(localEulerDegrees));

    /// <summary>Poses the hierarchy of <paramref name="root"/> as this clip at <paramref name="time"/> seconds.
    /// Tracks whose path names no object are skipped.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var local = WrapTime(time);
        foreach (var track in trackList)
        {
            var target = track.path.Length == 0 ? root.transform : root.transform.Find(track.path);
            if (target is not null) track.Apply(target, local);
        }
    }

    /// <summary>The clip time for a playing time: wrapped when looping, clamped otherwise.</summary>
    internal float WrapTime(float time)
    {
        if (lengthValue <= 0) return 0;
        if (loop)
        {
            var t = time % lengthValue;
            return t < 0 ? t + lengthValue : t;
        }
        return Math.Clamp(time, 0, lengthValue);
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, $"A key of clip '{name}' needs a time of zero or more.");
    }

    public override string ToString() => name;
}
