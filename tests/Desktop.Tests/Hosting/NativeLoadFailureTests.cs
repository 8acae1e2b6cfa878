/*
 * Checks how a failed native library load becomes one sentence for the player, and how the load
 * failure is dug out of other exceptions. The constants rebuild the loader's messages and the
 * pieces of the expected sentences, and the theories hand them to NativeLoadFailure.Describe with
 * a platform, a C library version and the game's folder. Describe is compared as a whole string,
 * so a change of wording or punctuation there has to be made here too. GlibcTooOld and Find are
 * also tested on their own.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Tests.Hosting;

[ParallelSafe]
public class NativeLoadFailureTests
{
    /// <summary>
    /// None of this advice about strace and LD_DEBUG may reach the player. The closing newline
    /// matters: the path lines added after it each start a line of their own.
    /// </summary>
    private const string Intro = "Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, "
        + "consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: \n";

    /// <summary>
    /// Three paths but two folders: /opt/tow occurs twice and must be listed once, in order of
    /// first appearance.
    /// </summary>
    private const string Missing = Intro
        + "/opt/tow/runtimes/linux-x64/native/libraylib.so: cannot open shared object file: No such file or directory\n"
        + "/opt/tow/libraylib.so: cannot open shared object file: No such file or directory\n"
        + "/opt/tow/raylib: cannot open shared object file: No such file or directory\n";

    /// <summary>
    /// Only the first line tells the cause, so the expected sentence keeps it and drops the "No
    /// such file" line. The folder of libm.so.6 is not listed as searched, while /opt/tow is.
    /// </summary>
    private const string OldGlibc = Intro
        + "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /opt/tow/libraylib.so)\n"
        + "/opt/tow/raylib.so: cannot open shared object file: No such file or directory\n";

    /// <summary>
    /// Has no full stop at the end, because Needs brings its own.
    /// </summary>
    private const string LoadedMissing = "Cannot load the drawing library libraylib.so (looked for it in /opt/tow/runtimes/linux-x64/native, /opt/tow and the system's library folders): no such file";

    /// <summary>
    /// The loader's line is kept word for word here, since it names the version that is missing.
    /// </summary>
    private const string LoadedOld = "Cannot load the drawing library libraylib.so (looked for it in /opt/tow and the system's library folders): "
        + "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /opt/tow/libraylib.so)";

    /// <summary>
    /// Stops before the system's version, so that a case can add "glibc 2.31", or "an older C
    /// library" when the version is null.
    /// </summary>
    private const string Needs = ". Tug of Wool needs glibc 2.35 or newer; this system has ";

    /// <summary>
    /// The version asked for is the higher of 2.35 and the one the loader names: GLIBC_2.38 gives
    /// 2.38, GLIBC_2.34 still gives 2.35. With no version named, as in Missing, the sentence about
    /// glibc appears only if the system's own is below 2.35.
    /// </summary>
    [Theory]
    // Missing file on a new enough system: the name and the folders only.
    [InlineData(Missing, "2.36", LoadedMissing)]
    [InlineData(Missing, "2.35", LoadedMissing)]
    // Missing file, and the system is too old for it anyway: the player learns both.
    [InlineData(Missing, "2.31", LoadedMissing + Needs + "glibc 2.31")]
    // The loader itself names the 2.35 symbols it could not find.
    [InlineData(OldGlibc, "2.31", LoadedOld + Needs + "glibc 2.31")]
    [InlineData(OldGlibc, null, LoadedOld + Needs + "an older C library")]
    // A library built for a newer glibc still: the loader's own version is what the player needs.
    [InlineData(Intro + "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.38' not found (required by /opt/tow/libraylib.so)\n", "2.36",
        "Cannot load the drawing library libraylib.so (looked for it in /opt/tow and the system's library folders): /lib/x86_64-linux-gnu/libm.so.6: "
        + "version `GLIBC_2.38' not found (required by /opt/tow/libraylib.so). Tug of Wool needs glibc 2.38 or newer; this system has glibc 2.36")]
    // An older version missing is still the game's own floor.
    [InlineData(Intro + "/lib/libc.so.6: version `GLIBC_2.34' not found (required by /opt/tow/libraylib.so)\n", "2.33",
        "Cannot load the drawing library libraylib.so (looked for it in /opt/tow and the system's library folders): /lib/libc.so.6: "
        + "version `GLIBC_2.34' not found (required by /opt/tow/libraylib.so)" + Needs + "glibc 2.33")]
    // Another library than the drawing one, named by its file.
    [InlineData("Unable to load shared library 'SDL2' or one of its dependencies.\n/opt/tow/libSDL2.so: wrong ELF class: ELFCLASS32\n", "2.36",
        "Cannot load the native library libSDL2.so (looked for it in /opt/tow and the system's library folders): /opt/tow/libSDL2.so: wrong ELF class: ELFCLASS32")]
    // A message that lists no path: the game's own folder is where it was looked for.
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies.", "2.36",
        "Cannot load the drawing library libraylib.so (looked for it in /opt/game and the system's library folders): not found")]
    public void A_library_that_will_not_load_on_Linux_is_named_with_where_it_was_looked_for_and_the_glibc_it_needs(string loader, string? libc, string expected)
    {
        // /opt/game differs from the /opt/tow of the messages, so the result shows where the
        // folder came from. It is printed without its trailing slash.
        Assert.Equal(expected, NativeLoadFailure.Describe(DesktopKind.Linux, loader, libc, "/opt/game/"));
    }

    /// <summary>
    /// The Windows message holds no path line, so the folder passed in is named and the reason
    /// becomes "not found". The macOS one does, and its folder has to survive the spaces in "Tug of
    /// Wool.app".
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Windows, "Unable to load DLL 'raylib' or one of its dependencies: The specified module could not be found. (0x8007007E)",
        "Cannot load the drawing library raylib.dll (looked for it in C:\\Games\\TugOfWool and the system's folders): not found")]
    [InlineData(DesktopKind.MacOS, "Unable to load shared library 'raylib' or one of its dependencies.\n/Applications/Tug of Wool.app/Contents/MacOS/libraylib.dylib: dlopen(...): tried: '...' (no such file)\n",
        "Cannot load the drawing library libraylib.dylib (looked for it in /Applications/Tug of Wool.app/Contents/MacOS and the system's library folders): /Applications/Tug of Wool.app/Contents/MacOS/libraylib.dylib: dlopen(...): tried: '...' (no such file)")]
    public void Other_desktops_name_their_own_file_and_never_glibc(DesktopKind kind, string loader, string expected)
    {
        // An old version passed in must not matter off Linux.
        Assert.Equal(expected, NativeLoadFailure.Describe(kind, loader, "2.17", "C:\\Games\\TugOfWool\\"));
    }

    /// <summary>
    /// Versions compare part by part as whole numbers: 2.4 is older than 2.35 because 4 is less
    /// than 35, though as a decimal it would be larger. A suffix such as "-0ubuntu9" is ignored,
    /// and text without a version does not count as too old.
    /// </summary>
    [Theory]
    [InlineData("2.35", false)]
    [InlineData("2.40", false)]
    [InlineData("3.0", false)]
    [InlineData("2.34", true)]
    [InlineData("2.4", true)]
    [InlineData("1.99", true)]
    [InlineData("2.31-0ubuntu9", true)]
    [InlineData("2.35.1", false)]
    [InlineData("", false)]
    [InlineData("musl", false)]
    public void The_C_library_is_too_old_below_glibc_2_35_by_number(string version, bool tooOld)
    {
        // This message names no GLIBC version, so the second argument alone decides.
        Assert.Equal(tooOld, NativeLoadFailure.GlibcTooOld("Unable to load shared library 'raylib'", version));
    }

    [Fact]
    public void A_missing_library_wrapped_by_a_type_initialiser_or_a_task_is_still_found()
    {
        // Assert.Same asks for this very instance, not an equal copy.
        var missing = new DllNotFoundException("Unable to load shared library 'raylib'");
        Assert.Same(missing, NativeLoadFailure.Find(new TypeInitializationException("Raylib_cs.Raylib", missing)));
        // The load failure sits under the second inner exception, one level further down.
        // AggregateException.InnerException gives just the first, so a search along that chain
        // alone would miss it.
        Assert.Same(missing, NativeLoadFailure.Find(new AggregateException(new InvalidOperationException("other"), new InvalidOperationException("wrapper", missing))));
        Assert.Null(NativeLoadFailure.Find(new InvalidOperationException("plain")));
    }
}
