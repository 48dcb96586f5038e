using System.Collections;
using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A developer's key: Q saves the screen as "screen" + a number + ".png" in the data folder.</summary>
public sealed class screehoter : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Q)) StartCoroutine(Capture());
    }

    private static IEnumerator Capture()
    {
        // At the end of the frame the picture just drawn is complete.
        yield return new WaitForEndOfFrame();
        var file = "screen" + Random.Shared.Next(1, 999) + ".png";
        try
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(Application.persistentDataPath, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot write the screenshot '{file}': {e.Message}");
        }
    }
}
