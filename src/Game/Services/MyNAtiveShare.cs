/*
 * Shares a picture by writing it as a PNG in the data folder and passing the path to the share
 * sheet. ShareScreenshotWithText uses a fixed file made from the ss sprite, while Screenshot
 * captures the screen into a newly dated file. Both paths go through TryWritePng, then a coroutine
 * that waits for the file before it calls the sheet.
 */
using System.Collections;
using System.Globalization;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Game.Services;

/// <summary>Shares the promotional picture with a text through the share sheet; can also capture the screen and share that.</summary>
public sealed class MyNAtiveShare : Behaviour
{
#pragma warning disable CA2211
    public static MyNAtiveShare? Instance;
#pragma warning restore CA2211

    public Sprite? ss;
    public string ScreenshotName = "screenshot.png";

    public float width => Screen.width;

    public float height => Screen.height;

    private string DataFolder => Scene.Services.Require<AppPaths>().DataFolder;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(Instance, this);
        Instance ??= this;
    }

    public void ShareScreenshotWithText(string text)
    {
        // Name and extension are passed separately: "screenshot.png" gives "screenshot" and
        // ".png".
        string path = DataFolder + "/" + SafeFileName.ForCache(Path.GetFileNameWithoutExtension(ScreenshotName), Path.GetExtension(ScreenshotName));
        Log.Error(path);
        // A file that is already there is shared as it is, so a changed ss shows only after the
        // old file has been deleted.
        if (!File.Exists(path))
        {
            int w = 0, h = 0;
            var source = Scene.Services.Get<IPictureSource>();
            var pixels = ss is null || source is null ? null : source.SpritePixels(ss, out w, out h);
            if (pixels is null)
            {
                Log.Error("Share picture could not be read; nothing is shared");
                return;
            }

            Log.Error(path);
            if (!TryWritePng(path, pixels, w, h))
            {
                return;
            }
        }

        StartCoroutine(delayedShare(path, text));
    }

    public void Screenshot() => StartCoroutine(GetScreenshot());

    public IEnumerator GetScreenshot()
    {
        // The capture waits until the frame has been drawn, so it does not catch a half-finished
        // picture.
        yield return WaitForEndOfFrame.Instance;
        // The sizes need a starting value because CaptureScreen, which sets them, is skipped when
        // there is no picture source.
        int w = 0, h = 0;
        var source = Scene.Services.Get<IPictureSource>();
        var pixels = source?.CaptureScreen(out w, out h);
        if (pixels is null)
        {
            Log.Error("Screen could not be captured");
            yield break;
        }

        Save_Screenshot(pixels, w, h);
    }

    private void Save_Screenshot(byte[] screenshot, int w, int h)
    {
        // The dated name uses ':' between the time fields as the share format asks; the name stays inside the data folder.
        string stamp = DateTime.Now.ToString("dd-MM-yyyy_HH:mm:ss", CultureInfo.InvariantCulture);
        string path = DataFolder + "/" + stamp + "_" + SafeFileName.ForCache(Path.GetFileNameWithoutExtension(ScreenshotName), Path.GetExtension(ScreenshotName));
        if (TryWritePng(path, screenshot, w, h))
        {
            StartCoroutine(DelayedShare_Image(path));
        }
    }

    /// <summary>
    /// Returns false on file and argument errors, and callers must then not start a share: the
    /// waiting coroutine would look for a file that may never appear. Other exceptions pass
    /// through.
    /// </summary>
    private bool TryWritePng(string path, byte[] rgba, int w, int h)
    {
        try
        {
            Png.Write(path, rgba, w, h);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Could not write " + path + ": " + ex.Message);
            return false;
        }
    }

    private IEnumerator delayedShare(string screenShotPath, string text)
    {
        // Checks every 0.05 seconds with no time limit; a file that already exists is shared
        // without a wait.
        while (!File.Exists(screenShotPath))
        {
            yield return new WaitForSeconds(0.05f);
        }

        // Subject and chooser title are empty, so a ShareDialog falls back to the title "Share".
        // Without a sheet the call does nothing.
        Sheet?.Share(text, screenShotPath, string.Empty, string.Empty, "image/png", true, string.Empty);
    }

    private IEnumerator DelayedShare_Image(string screenShotPath)
    {
        while (!File.Exists(screenShotPath))
        {
            yield return new WaitForSeconds(0.05f);
        }

        Sheet?.Share("Test text", screenShotPath, string.Empty, "Test subject.", "image/png", true, "Select sharing app");
    }

    /// <summary>
    /// Deletes each PNG directly in the data folder, whatever wrote it, and leaves subfolders
    /// alone. The first failed delete ends the loop, so the files after it stay.
    /// </summary>
    public void Clear_SavedScreenShots()
    {
        try
        {
            foreach (var file in Directory.GetFiles(DataFolder, "*.png", SearchOption.TopDirectoryOnly))
            {
                File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete saved pictures: " + ex.Message);
        }
    }

    private IShareSheet? Sheet => Scene.Services.Get<IShareSheet>();
}
