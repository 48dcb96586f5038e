namespace Marbleway.Engine;

/// <summary>One animated value of a clip: where it lives below the animated object, and its curve.</summary>
internal abstract class AnimationTrack(string path)
{
    /// <summary>Child path from the animated object ("" for the object itself), as Transform.Find takes it.</summary>
    public string Path { get; } = path;

    public abstract float EndTime { get; }

    /// <summary>Applies the curve's value at <paramref name="time"/> to the object the path names, if it exists.</summary>
    public void Apply(GameObject root, float time)
    {
        var target = Path.Length == 0 ? root : root.transform.Find(Path)?.gameObject;
        if (target is not null) Set(target, time);
    }

    protected abstract void Set(GameObject target, float time);
}
