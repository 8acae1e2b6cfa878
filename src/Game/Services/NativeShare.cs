/*
 * Shares a picture through a PNG in the data folder, keeping the game running while a slow sprite
 * is painted. ShareScreenshotWithText shows the preparing card, then shares an existing file or
 * gets the pixels from a task; WriteThenShare saves them and ShareTextLater opens the sheet.
 * Screenshot takes a separate path with a dated file and leaves the card alone. Each handled
 * failure on the text path has to hide the card itself.
 */
using System.Collections;
using System.Globalization;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Game.Services;

/// <summary>Shares the promotional picture with a text through the share sheet; can also capture the screen and share that.</summary>
public sealed class NativeShare : Behaviour
{
#pragma warning disable CA2211
    public static NativeShare? Instance;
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

    /// <summary>Shown from the press until the share sheet opens or the share fails; the sheet hides it itself.</summary>
    public GameObject? preparing;

    public void ShareScreenshotWithText(string text)
    {
        string path = DataFolder + "/" + SafeFileName.ForCache(Path.GetFileNameWithoutExtension(ScreenshotName), Path.GetExtension(ScreenshotName));
        Log.Error(path);
        preparing?.SetActive(true);
        // An existing file skips the painting altogether, so a new ss has no effect until that
        // file is deleted.
        if (File.Exists(path))
        {
            StartCoroutine(ShareTextLater(path, text));
            return;
        }

        var source = Scene.Services.Get<IPictureSource>();
        // A missing sprite or source becomes a finished task holding null, so it reaches the same
        // failure branch in WriteThenShare as a picture that could not be read.
        var painting = ss is null || source is null ? Task.FromResult<PicturePixels?>(null) : source.SpritePixelsAsync(ss);
        if (painting.IsCompleted)
        {
            // Result is read only after success. A failed or cancelled task counts as null here
            // instead of throwing, which lets WriteThenShare hide the card.
            WriteThenShare(path, text, painting.IsCompletedSuccessfully ? painting.Result : null);
        }
        else
        {
            // A painted picture takes seconds: the frames go on (and the progress shows) while it is made.
            StartCoroutine(WaitForPicture(path, text, painting));
        }
    }

    private IEnumerator WaitForPicture(string path, string text, Task<PicturePixels?> painting)
    {
        // Looks at the task once per frame rather than blocking on it; a blocking wait would
        // freeze the card and the game.
        while (!painting.IsCompleted)
        {
            yield return null;
        }

        WriteThenShare(path, text, painting.IsCompletedSuccessfully ? painting.Result : null);
    }

    /// <summary>
    /// Both the immediate and the waiting route end here. Null pixels or a failed write hide the
    /// card and stop; only a written file goes on to the share.
    /// </summary>
    private void WriteThenShare(string path, string text, PicturePixels? pixels)
    {
        if (pixels is null)
        {
            Log.Error("Share picture could not be read; nothing is shared");
            preparing?.SetActive(false);
            return;
        }

        Log.Error(path);
        if (!TryWritePng(path, pixels.Rgba, pixels.Width, pixels.Height))
        {
            preparing?.SetActive(false);
            return;
        }

        StartCoroutine(ShareTextLater(path, text));
    }

    public void Screenshot() => StartCoroutine(GetScreenshot());

    public IEnumerator GetScreenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        int w = 0, h = 0;
        var source = Scene.Services.Get<IPictureSource>();
        var pixels = source?.CaptureScreen(out w, out h);
        if (pixels is null)
        {
            Log.Error("Screen could not be captured");
            yield break;
        }

        SaveScreenshot(pixels, w, h);
    }

    private void SaveScreenshot(byte[] screenshot, int w, int h)
    {
        // The dated name uses ':' between the time fields as the share format asks; the name stays inside the data folder.
        string stamp = DateTime.Now.ToString("dd-MM-yyyy_HH:mm:ss", CultureInfo.InvariantCulture);
        // The stamp changes every second, so captures gather in the folder until
        // ClearSavedScreenshots runs, unlike the text share, which reuses one name.
        string path = DataFolder + "/" + stamp + "_" + SafeFileName.ForCache(Path.GetFileNameWithoutExtension(ScreenshotName), Path.GetExtension(ScreenshotName));
        if (TryWritePng(path, screenshot, w, h))
        {
            StartCoroutine(ShareImageLater(path));
        }
    }

    /// <summary>
    /// False means the error is already logged. The caller must stop then, because the share
    /// coroutines wait for the file without a time limit.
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

    private IEnumerator ShareTextLater(string screenShotPath, string text)
    {
        while (!File.Exists(screenShotPath))
        {
            yield return new WaitForSeconds(0.05f);
        }

        // With a sheet present, hiding the card is left to it, as ShareDialog does once its
        // picture is loaded. Without one nobody else would, so it is hidden here.
        if (Sheet is { } sheet)
        {
            sheet.Share(text, screenShotPath, string.Empty, string.Empty, "image/png", true, string.Empty);
        }
        else
        {
            preparing?.SetActive(false);
        }
    }

    /// <summary>
    /// Does not touch the card, since the Screenshot path never shows it. The text, subject and
    /// chooser title are fixed.
    /// </summary>
    private IEnumerator ShareImageLater(string screenShotPath)
    {
        while (!File.Exists(screenShotPath))
        {
            yield return new WaitForSeconds(0.05f);
        }

        Sheet?.Share("Test text", screenShotPath, string.Empty, "Test subject.", "image/png", true, "Select sharing app");
    }

    /// <summary>
    /// Removes each PNG at the top level of the data folder, including the fixed share picture,
    /// which the next text share must then paint again. One failed delete leaves the remaining
    /// files in place.
    /// </summary>
    public void ClearSavedScreenshots()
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
