using System.Collections;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.blocks;

/// <summary>Plays one random clip when its object appears, then takes its audio source away.</summary>
public sealed class sounds : Behaviour
{
    public AudioSource? aud;

    public List<AudioClip> clips = new();

    protected override void Awake() => StartCoroutine(PlayOnce());

    private IEnumerator PlayOnce()
    {
        aud = GetComponent<AudioSource>();
        if (aud is not null && clips.Count > 0) aud.PlayOneShot(clips[Random.Shared.Next(clips.Count)]);
        yield return new WaitForSeconds(2f);
        if (aud is not null) Object.Destroy(aud);
        Object.Destroy(this);
    }
}
