using System.Globalization;
using System.Text.Json;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;
using TugOfWool.Game.Scene;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A live window driven with clicks and keys whose press and release come back to back, so that both usually fall
/// between two frames: each must act like a longer one, every time.
/// </summary>
internal static class InstantInput
{
    public const int Times = 20;

    /// <summary>The line a window whose events are all hooked writes at start-up.</summary>
    public const string HookedLine = "[I] Input: window events hooked (mouse, keys, characters) through the toolkit's callbacks";

    public static readonly Viewport View = Viewport.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

    /// <summary>A live window with a state dump every tenth of a second; waits until its first dump is out.</summary>
    public static LiveWindow Start(ChildDisplay display, Executable exe, string name, double seconds, params string[] extra)
    {
        display.Require();
        LiveWindow.RequireXdotool();
        display.Serve(exe);
        var script = new List<string>();
        for (int i = 1; i < seconds * 10; i++)
        {
            script.Add((i / 10.0).ToString(CultureInfo.InvariantCulture) + " dump");
        }

        var game = LiveWindow.Start(exe, name, seconds, null, script.ToArray(), extra);
        try
        {
            game.WaitFor(l => l == DesktopHost.FirstFrameMarker, "first frame");
            game.WaitFor(l => l == HookedLine, "hooked input");
            game.WaitForDump(0, _ => true, "first dump");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public static bool PanelActive(JsonElement dump, string name)
    {
        foreach (var p in dump.GetProperty("panels").EnumerateArray())
        {
            if (p.GetProperty("name").GetString() == name)
            {
                return p.GetProperty("active").GetBoolean();
            }
        }

        throw new InvalidOperationException("no panel " + name + " in the dump");
    }

    /// <summary>
    /// A two-player match in which each tap, made only while its side's sheep is charged and on a lane whose end is
    /// free, must launch that sheep; the taps go to the bottom and top side in turn, over all five lanes.
    /// </summary>
    public static void EveryTapLaunches(ChildDisplay display, string name, Action<LiveWindow, bool, int> tap)
    {
        using var exe = new Executable();
        using var game = Start(display, exe, name, 120, "--start", "NORMAL_2_PLAYER", "--seed", "3");
        int from = 0;
        for (int i = 0; i < Times; i++)
        {
            bool top = i % 2 == 1;
            string side = top ? "enemy" : "player";
            var (at, ready) = game.WaitForDump(from, d => d.GetProperty(side).GetProperty("isReadySheep").GetBoolean(), side + " charged before tap " + (i + 1));
            var ends = ready.GetProperty("flags").GetProperty(top ? "isFullUp" : "isFullDOwn");
            int lane = Enumerable.Range(0, 5).Select(k => (i / 2 + k) % 5 + 1).First(l => !ends[l - 1].GetBoolean());
            from = Math.Max(at + 1, game.DumpCount);
            tap(game, top, lane);
            (from, _) = game.WaitForDump(from, d => !d.GetProperty(side).GetProperty("isReadySheep").GetBoolean(), "launch after tap " + (i + 1) + " (" + side + ", lane " + lane + ")", 10);
        }
    }

    /// <summary>Window pixel of a point on a lane, well inside the touch area of its side.</summary>
    public static (int X, int Y) LanePoint(bool top, int lane) => Screenshot.World(View, GameSceneBuilder.LaneX[lane - 1], top ? 2f : -2f);
}
