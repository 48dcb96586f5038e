using System.Collections;
using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>Background music that fades in over the scene's first twenty seconds.</summary>
public sealed class music : Behaviour
{
    public AudioSource? aud;

    protected override void Awake()
    {
        aud = GetComponent<AudioSource>();
        StartCoroutine(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        for (var i = 0; i < 20; i++)
        {
            if (aud is not null) aud.volume += 0.05f;
            yield return new WaitForSeconds(1f);
        }
    }
}
