using System.Globalization;
using System.Numerics;
using Coaster.Desktop.Hosting;
using Coaster.Engine;

namespace Coaster.Desktop.Scripting;

/// <summary>What a script needs from the program running it.</summary>
public interface IScriptHost
{
    /// <summary>False without a window: screenshot steps are then skipped with a warning.</summary>
    bool CanScreenshot { get; }

    /// <summary>Takes a screenshot of the next drawn frame.</summary>
    void RequestScreenshot(string path, int line);

    void Dump(string path);
}

/// <summary>
/// Plays a script against the world frame by frame. Before each frame it runs the steps that take no
/// time and sets the input the current step needs; after the frame it counts the frame's real seconds
/// (durations are real time, so they pass while the game is paused). Instead of the player's devices, a
/// script owns the pointer and the keys while it runs.
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptStep> steps;
    readonly World world;
    readonly IScriptHost host;
    int index;
    bool started;
    float elapsed;
    int frames;
    Vector2 point;
    Vector2 dragTo;

    // Log lines since the last wait-log matched (or since the run began): a line that came while an
    // earlier step ran still counts, so "click" then "wait-log" cannot miss a reply that came at once.
    readonly List<string> unmatchedLog = new();
    readonly object logGate = new();

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, World world, IScriptHost host, string source = "script")
    {
        this.steps = steps;
        this.world = world;
        this.host = host;
        Source = source;
        if (!steps.Any(static s => s is WaitLogStep)) return;
        lock (logGate)
        {
            world.Log.LineWritten += NoteLogLine;
            foreach (var line in world.Log.Lines) unmatchedLog.Add(line.Text);
        }
    }

    void NoteLogLine(LogLine line)
    {
        lock (logGate)
        {
            if (unmatchedLog.Count >= Log.Capacity) unmatchedLog.RemoveAt(0);
            unmatchedLog.Add(line.Text);
        }
    }

    bool TakeLogLine(string text)
    {
        lock (logGate)
        {
            var at = unmatchedLog.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            if (at < 0) return false;
            unmatchedLog.RemoveRange(0, at + 1);
            return true;
        }
    }

    public string Source { get; }
    public bool IsDone => index >= steps.Count;
    public ScriptStep? Current => IsDone ? null : steps[index];

    /// <summary>
    /// A skip step runs: the host steps the game without drawing or pacing the frames, so that a window run can
    /// get to a late moment of a ride (its finish, say) in a moment and draw what follows.
    /// </summary>
    public bool SkipsDrawing => started && Current is SkipStep;

    /// <summary>Runs steps up to the first that needs a frame, and sets its input. Throws <see cref="ScriptException"/>.</summary>
    public void BeforeFrame()
    {
        while (!IsDone)
        {
            var step = steps[index];
            if (!started)
            {
                started = true;
                elapsed = 0;
                frames = 0;
                Start(step);
            }
            if (Finished(step))
            {
                index++;
                started = false;
                continue;
            }
            return;
        }
    }

    /// <summary>
    /// Where the script stands when the run is cut short (by --frames): the line of the first step it has not
    /// finished, or null when it has done them all.
    /// </summary>
    public int? UnfinishedLine()
    {
        if (IsDone) return null;
        var step = steps[index];
        if (started && index == steps.Count - 1)
        {
            try { if (Finished(step)) return null; }
            catch (ScriptException) { }
        }
        return step.Line;
    }

    /// <summary>Counts the frame just run.</summary>
    public void AfterFrame(float realSeconds)
    {
        if (IsDone || !started) return;
        elapsed += realSeconds;
        frames++;
    }

    ScriptException Fail(ScriptStep step, string message) => new($"{Source} line {step.Line}: {message}");

    SceneObject Require(ScriptStep step, string path, string verb) =>
        world.Find(path) is { IsAlive: true } o
            ? o
            : throw Fail(step, $"{verb}: there is no object {Quoted.Word(path)} in the scene '{world.Scenes.Current.Name}'");

    /// <summary>
    /// A press that something else took (a dialog on top, a disabled button) is what a player would get too, so the
    /// script goes on; the log says why nothing happened.
    /// </summary>
    void WarnIfMissed(ScriptStep step, string path)
    {
        var target = world.Find(path);
        var wanted = target is null ? null : UiTargets.Handler(target);
        if (wanted is not null && world.Ui.Pressed == wanted) return;
        var why = wanted is null ? "it is not a button or slider, nor inside one"
            : !wanted.IsUsable ? "it is not active and interactable"
            : world.Ui.ObjectAt(point) is { } top ? $"'{top.Path}' lies on top" : "nothing there catches the pointer";
        world.Log.Warning($"{Source} line {step.Line}: the press on {Quoted.Word(path)} did not reach it: {why}");
    }

    void Start(ScriptStep step)
    {
        switch (step)
        {
            case LoadStep s:
                if (!world.Scenes.Contains(s.Scene))
                    throw Fail(step, $"load: there is no scene {Quoted.Word(s.Scene)} (scenes: {string.Join(", ", world.Scenes.Names)})");
                world.Scenes.Load(s.Scene);
                break;
            case SetIntStep s: world.Saves.SetInt(s.Key, s.Value); break;
            case SetFloatStep s: world.Saves.SetFloat(s.Key, s.Value); break;
            case SetStringStep s: world.Saves.SetString(s.Key, s.Value); break;
            case ClickStep s:
                point = UiTargets.Centre(Require(step, s.Path, "click"), msg => Fail(step, $"click: {msg}"));
                break;
            case HoldStep s:
                point = UiTargets.Centre(Require(step, s.Path, "hold"), msg => Fail(step, $"hold: {msg}"));
                break;
            case SlideStep s:
                (point, dragTo) = UiTargets.SliderDrag(Require(step, s.Path, "slide"), s.Fraction, msg => Fail(step, $"slide: {msg}"));
                break;
            case KeyStep s:
                // A press, not just a level: a key step straight after one for the same key is a second tap.
                world.Input.PressKey(s.Key);
                // As in the window: menus take Esc as Back as well.
                if (IsEscape(s) && world.Input.EscapeMeansBack) world.Input.PressKey(GameKey.Back);
                break;
            case DragStep s: (point, dragTo) = (s.From, s.To); break;
            case ScreenshotStep s:
                if (host.CanScreenshot) host.RequestScreenshot(s.File, s.Line);
                else world.Log.Warning($"{Source} line {s.Line}: screenshot skipped: there is no window to capture");
                break;
            case DumpStep s:
                try { host.Dump(s.File); }
                catch (ScriptException e) { throw Fail(step, e.Message); }
                break;
        }
    }

    static bool IsEscape(KeyStep s) => s.KeyName.StartsWith("Esc", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the step is over; otherwise sets the input for its next frame.</summary>
    bool Finished(ScriptStep step)
    {
        var input = world.Input;
        switch (step)
        {
            case LoadStep: return frames >= 1;
            case WaitStep s: return elapsed >= s.Seconds - 1e-4f;
            case SkipStep s: return elapsed >= s.Seconds - 1e-4f;
            case FramesStep s: return frames >= s.Count;
            case ClickStep s:
                // Press on one frame, release on the next: the UI sees a full click at one spot.
                if (frames == 1) WarnIfMissed(s, s.Path);
                if (frames >= 2) return true;
                input.SetPointer(point, down: frames == 0);
                return false;
            case HoldStep s:
                if (frames == 1) WarnIfMissed(s, s.Path);
                if (frames >= 1 && elapsed >= s.Seconds - 1e-4f)
                {
                    if (input.RawPointerDown) { input.SetPointer(point, down: false); return false; }
                    return true;
                }
                input.SetPointer(point, down: true);
                return false;
            case SlideStep s:
                // Press where the handle is, drag to the target over a frame, let go there.
                if (frames == 1) WarnIfMissed(s, s.Path);
                switch (frames)
                {
                    case 0: input.SetPointer(point, down: true); return false;
                    case 1: input.SetPointer(Vector2.Lerp(point, dragTo, 0.5f), down: true); return false;
                    case 2: input.SetPointer(dragTo, down: true); return false;
                    case 3: input.SetPointer(dragTo, down: false); return false;
                    default: return true;
                }
            case KeyStep s:
                if (frames >= 1 && elapsed >= s.Seconds - 1e-4f)
                {
                    input.ReleaseKey(s.Key);
                    if (IsEscape(s)) input.SetKey(GameKey.Back, false);
                    return true;
                }
                return false;
            case WaitUntilStep s:
            {
                var o = world.Find(s.Path);
                var alive = o is { IsAlive: true };
                var active = alive && o!.ActiveInHierarchy;
                if (active == s.Active) return true;
                if (elapsed >= s.Seconds - 1e-4f)
                {
                    var what = !alive ? "does not exist" : s.Active ? "is still inactive" : "is still active";
                    throw Fail(step, string.Create(CultureInfo.InvariantCulture,
                        $"wait-until {s.Path} {(s.Active ? "active" : "inactive")}: gave up after {s.Seconds:0.###} s: the object {what}"));
                }
                return false;
            }
            case DragStep s:
                // Press at the start, move along the line in step with the elapsed time, let go at the end.
                if (frames == 0) { input.SetPointer(point, down: true); return false; }
                if (elapsed < s.Seconds - 1e-4f)
                {
                    input.SetPointer(Vector2.Lerp(point, dragTo, elapsed / s.Seconds), down: true);
                    return false;
                }
                if (!input.RawPointerDown) return true;
                input.SetPointer(dragTo, down: input.RawPointer != dragTo);
                return false;
            case WaitLogStep s:
                if (TakeLogLine(s.Text)) return true;
                if (elapsed >= s.Seconds - 1e-4f)
                    throw Fail(step, string.Create(CultureInfo.InvariantCulture,
                        $"wait-log \"{s.Text}\": gave up after {s.Seconds:0.###} s: no log line contains it"));
                return false;
            case ScreenshotStep: return !host.CanScreenshot || frames >= 1;
            default: return true;
        }
    }
}
