using System.Collections;
using Marbleway.Engine;

namespace Marbleway.Game.services;

/// <summary>Opens the game scene shortly after the start scene is shown.</summary>
public sealed class loader : Behaviour
{
    /// <summary>Build index of the scene to open.</summary>
    public int scene = 1;

    protected override void Start() => StartCoroutine(LoadScene());

    private IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(0.5f);
        SceneManager.LoadScene(scene);
    }
}
