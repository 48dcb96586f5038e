using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;

namespace Marbleway.Game.files;

/// <summary>
/// The icon tool: shows one block template at a time at the origin, without its attachment
/// points, and writes what the main camera sees as a PNG named after the template. Space writes
/// the shown block and moves on to the next one; S writes the picture under <see cref="single"/>.
/// </summary>
public sealed class make_ico : Behaviour
{
    /// <summary>Folder prefix of the written files.</summary>
    public string file = "icos/";

    /// <summary>Name of the picture written on demand.</summary>
    public string single = "track_wheel";

    /// <summary>The templates to picture, in order.</summary>
    public Prefab[] all = [];

    /// <summary>The instance shown now; none once the last template has been written.</summary>
    public GameObject? cur;

    public int index;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Next();
        if (Input.GetKeyDown(KeyCode.S)) SaveScreenshotToFile(file + single + ".png");
    }

    /// <summary>Writes the shown block's picture and shows the next template; past the last one there is nothing left to write.</summary>
    public void Next()
    {
        if (!cur) return;
        SaveScreenshotToFile(file + cur!.name + ".png");
        index++;
        Destroy(cur);
        cur = null;
        if (index < all.Length) cur = Show(all[index]);
    }

    /// <summary>Makes an instance of the template at the origin with its attachment points switched off.</summary>
    public static GameObject Show(Prefab template)
    {
        var obj = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        HideAnchors(obj);
        return obj;
    }

    /// <summary>Switches off every active attachment point on the object and below it.</summary>
    public static void HideAnchors(GameObject obj)
    {
        foreach (var point in obj.GetComponentsInChildren<anhor>())
            point.gameObject.SetActive(false);
    }

    /// <summary>Writes the main camera's picture to <paramref name="fileName"/>, replacing any file there.</summary>
    public Texture2D? SaveScreenshotToFile(string fileName)
    {
        var picture = Screenshot();
        if (picture is null) return null;
        try
        {
            Marbleway.Engine.AtomicFile.WriteAllBytes(fileName, picture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"icon {fileName} not written: {e.Message}");
        }
        return picture;
    }

    /// <summary>What the main camera sees, at its size, alpha included.</summary>
    public Texture2D? Screenshot()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            Debug.LogError("make_ico needs a camera tagged MainCamera");
            return null;
        }
        return Capture(camera, camera.pixelWidth, camera.pixelHeight);
    }

    /// <summary>
    /// Renders the camera once into an off-screen target of w × h and reads it back. A camera
    /// that clears to a transparent colour gives a transparent background.
    /// </summary>
    public static Texture2D Capture(Camera camera, int w, int h)
    {
        var target = new RenderTexture(w, h, 32);
        camera.targetTexture = target;
        var picture = new Texture2D(w, h);
        camera.Render();
        RenderTexture.active = target;
        picture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        picture.Apply();
        camera.targetTexture = null;
        RenderTexture.active = null;
        target.Release();
        return picture;
    }
}
