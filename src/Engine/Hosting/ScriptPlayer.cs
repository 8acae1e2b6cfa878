using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Hosting;

/// <summary>
/// Applies an input script to a running game: each command at the first frame boundary at or after its
/// time, commands due together in file order. Input goes into the scene's input queue, so the next frame
/// sees it as a person's. A line that cannot be carried out (no such button, field, slider, lane or game type) is
/// logged at error level and stops the run, so a broken script never passes for a good one.
/// </summary>
public sealed class ScriptPlayer
{
    // Frame times are sums of a float step; a command a rounding error ahead of the boundary still belongs to it.
    private const double TimeTolerance = 1e-6;

    private readonly ScriptCommand[] _order;
    private readonly IGameHost _game;
    private readonly TextWriter _dumpOutput;
    private int _next;

    public ScriptPlayer(InputScript script, IGameHost game, TextWriter dumpOutput)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(dumpOutput);
        _game = game;
        _dumpOutput = dumpOutput;
        var commands = script.Commands;
        _order = new ScriptCommand[commands.Count];
        for (int i = 0; i < _order.Length; i++)
        {
            _order[i] = commands[i];
        }

        // Stable: commands with the same time keep their file order.
        var keys = new double[_order.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = _order[i].Time;
        }

        var index = new int[_order.Length];
        for (int i = 0; i < index.Length; i++)
        {
            index[i] = i;
        }

        Array.Sort(index, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        var sorted = new ScriptCommand[_order.Length];
        for (int i = 0; i < index.Length; i++)
        {
            sorted[i] = _order[index[i]];
        }

        _order = sorted;
    }

    /// <summary>Commands not applied yet.</summary>
    public int Pending => _order.Length - _next;

    /// <summary>Time of the next command to apply, or +infinity when none is left.</summary>
    public double NextTime => _next < _order.Length ? _order[_next].Time : double.PositiveInfinity;

    /// <summary>Exceptions thrown by the game's hooks while applying commands (each logged at error level).</summary>
    public int HookExceptions { get; private set; }

    /// <summary>Set when a command stopped the run: a line that could not be carried out.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Why the run stopped (the script line and what was wrong), or null while it goes on.</summary>
    public string? StopReason { get; private set; }

    private Log Log => _game.Scene.Log;

    /// <summary>
    /// Applies every command due at <paramref name="now"/> (game seconds at a frame boundary).
    /// Returns false when the run must end with <see cref="HostExitCodes.BadInput"/>.
    /// </summary>
    public bool ApplyDue(double now)
    {
        while (!Stopped && _next < _order.Length && _order[_next].Time <= now + TimeTolerance)
        {
            var command = _order[_next++];
            if (!Apply(command))
            {
                Stopped = true;
            }
        }

        return !Stopped;
    }

    /// <summary>Warns about every command left, as a run that ended before their time never applied them.</summary>
    public void WarnNotReached(double endTime)
    {
        for (int i = _next; i < _order.Length; i++)
        {
            Log.Warning(Where(_order[i]) + ": not applied, the run ended at " + endTime.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
    }

    private bool Apply(ScriptCommand command)
    {
        var scene = _game.Scene;
        switch (command.Verb)
        {
            case ScriptVerb.Click:
                return Click(command);
            case ScriptVerb.Tap:
                scene.Input.QueueTap(command.Point);
                break;
            case ScriptVerb.Lane:
                return Lane(command);
            case ScriptVerb.Key:
                if (KeyOverride?.Invoke(command) == true)
                {
                    break;
                }

                scene.Input.QueueKeyTap(command.Key);
                char typed = ScriptKeys.TypedChar(command.Key);
                if (typed != '\0')
                {
                    scene.Input.QueueChar(typed);
                }

                break;
            case ScriptVerb.Type:
                return TypeInto(command);
            case ScriptVerb.Slider:
                return MoveSlider(command);
            case ScriptVerb.Start:
                return Start(command);
            case ScriptVerb.Dump:
                Dump(command);
                break;
        }

        return true;
    }

    private bool Click(ScriptCommand command)
    {
        var scene = _game.Scene;
        object? argument = command.Argument;
        var button = EventSystem.FindButton(scene, command.Name, argument);
        if (button is null)
        {
            string with = command.Argument is int a ? " with argument " + a.ToString(CultureInfo.InvariantCulture) : string.Empty;
            var blocked = UiLookup.FindBoundButton(scene, command.Name, argument);
            string why = blocked is null ? string.Empty : " (the one on '" + blocked.gameObject.name + "' is not interactable)";
            return Refuse(command, "no active button is bound to " + UI.TextCut.Shown(command.Name) + with + why);
        }

        // Pressed and released at the next frame's UI step, as a person's click; handler exceptions are logged there.
        scene.EventSystem.QueueClick(button);
        return true;
    }

    /// <summary>Takes "lane" commands instead of the scene when it answers true (an online match sends them to the other game).</summary>
    public Func<ScriptCommand, bool>? LaneOverride { get; set; }

    /// <summary>
    /// Takes "key" commands instead of the scene when it answers true: an online match takes them where it takes a
    /// player's keys, so the script's keys never reach the match by a path a real key cannot.
    /// </summary>
    public Func<ScriptCommand, bool>? KeyOverride { get; set; }

    private bool Lane(ScriptCommand command)
    {
        if (LaneOverride?.Invoke(command) == true)
        {
            return true;
        }

        Vector2? point;
        try
        {
            point = _game.LaneTapPoint(command.Top, command.Lane);
        }
        catch (Exception ex)
        {
            HookFailed(command, ex);
            return true;
        }

        if (point is not Vector2 p)
        {
            return Refuse(command, "unsupported: the game gives no tap point for that lane");
        }

        _game.Scene.Input.QueueTap(p);
        return true;
    }

    private bool TypeInto(ScriptCommand command) =>
        _game.Scene.EventSystem.TypeText(command.Name, command.TypedText)
        || Refuse(command, WhyUnusable<InputField>(command.Name, "text field"));

    private bool MoveSlider(ScriptCommand command) =>
        _game.Scene.EventSystem.SetSlider(command.Name, command.Value)
        || Refuse(command, WhyUnusable<Slider>(command.Name, "slider"));

    /// <summary>Logs why a line cannot be carried out and keeps it as the reason the run stops; always false.</summary>
    private bool Refuse(ScriptCommand command, string why)
    {
        StopReason = Where(command) + ": " + why;
        Log.Error(StopReason);
        return false;
    }

    /// <summary>Why the control a script names cannot be used, for the error line.</summary>
    private string WhyUnusable<T>(string name, string what)
        where T : Selectable
    {
        var scene = _game.Scene;
        var go = scene.Find(name);
        if (go is null)
        {
            return scene.Find(name, includeInactive: true) is null ? "no object named '" + UI.TextCut.Shown(name) + "'" : "the object '" + name + "' is not active";
        }

        var control = go.GetComponent<T>();
        if (control is null || !control.isActiveAndEnabled)
        {
            return "'" + name + "' has no enabled " + what;
        }

        return control.interactable ? "the " + what + " '" + name + "' cannot be used" : "the " + what + " '" + name + "' is not interactable";
    }

    private bool Start(ScriptCommand command)
    {
        bool started;
        string error;
        try
        {
            started = _game.TryStart(command.Name, out error);
        }
        catch (Exception ex)
        {
            HookFailed(command, ex);
            return true;
        }

        return started || Refuse(command, string.IsNullOrEmpty(error) ? "unsupported" : error);
    }

    private void Dump(ScriptCommand command)
    {
        string? json;
        try
        {
            json = _game.DumpJson();
        }
        catch (Exception ex)
        {
            HookFailed(command, ex);
            return;
        }

        if (json is null)
        {
            Log.Error(Where(command) + ": unsupported: the game has no state dump");
            return;
        }

        string? line = OneLineObject(json, out string problem);
        if (line is null)
        {
            Log.Error(Where(command) + ": the game's dump is not a JSON object (" + problem + ")");
            return;
        }

        // One write per line so it never interleaves with log lines written from other threads.
        _dumpOutput.Write("DUMP " + line + "\n");
    }

    /// <summary>The JSON object on one line (re-written compactly when it spans lines), or null when it is not one.</summary>
    internal static string? OneLineObject(string json, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is " + doc.RootElement.ValueKind;
                return null;
            }

            problem = string.Empty;
            if (json.IndexOf('\n') < 0 && json.IndexOf('\r') < 0)
            {
                return json.Trim();
            }

            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                doc.RootElement.WriteTo(writer);
            }

            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private void HookFailed(ScriptCommand command, Exception ex)
    {
        HookExceptions++;
        Log.Error(Where(command) + ": exception: " + ex);
    }

    private static string Where(ScriptCommand command) => "Script line " + command.LineNumber.ToString(CultureInfo.InvariantCulture) + " (" + UI.TextCut.Shown(command.Text) + ")";
}
