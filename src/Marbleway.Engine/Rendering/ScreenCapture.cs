namespace Marbleway.Engine;

/// <summary>Screenshots of the window. Headless, the picture is the screen's clear colour at the screen's size.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the current frame as a PNG. Called from an end-of-frame routine it reads the frame
    /// just drawn; called between frames (e.g. by the app right after a frame) it draws that
    /// frame again and reads it. Missing folders are created.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        var png = CaptureScreenshotAsTexture().EncodeToPNG();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }

    /// <summary>The current frame as a new texture (bottom row first).</summary>
    public static Texture2D CaptureScreenshotAsTexture() => EngineContext.Require().Render.CaptureScreen();
}
