/*
 * Immutable records that ScriptParser builds and ScriptRunner plays, one type for each kind of
 * step, with the exception that reports a failed script. ScriptRunner picks its work by record
 * type in Start and Finished, and the default in Finished ends a step at once, so a new step that
 * takes time needs its own case there.
 */
using Coaster.Engine;

namespace Coaster.Desktop.Scripting;

/// <summary>One line of a script, with the line number it came from for error messages.</summary>
public abstract record ScriptStep(int Line);

public sealed record LoadStep(int Line, string Scene) : ScriptStep(Line);
public sealed record SetIntStep(int Line, string Key, int Value) : ScriptStep(Line);
public sealed record SetFloatStep(int Line, string Key, float Value) : ScriptStep(Line);
public sealed record SetStringStep(int Line, string Key, string Value) : ScriptStep(Line);
public sealed record WaitStep(int Line, float Seconds) : ScriptStep(Line);
public sealed record FramesStep(int Line, int Count) : ScriptStep(Line);
public sealed record SkipStep(int Line, float Seconds) : ScriptStep(Line);
public sealed record ClickStep(int Line, string Path) : ScriptStep(Line);
public sealed record HoldStep(int Line, string Path, float Seconds) : ScriptStep(Line);
public sealed record SlideStep(int Line, string Path, float Fraction) : ScriptStep(Line);
public sealed record KeyStep(int Line, string KeyName, GameKey Key, float Seconds) : ScriptStep(Line);
/// <summary>
/// Seconds is a limit, not a duration: the step ends once the state matches and fails the script if
/// the limit runs out first.
/// </summary>
public sealed record WaitUntilStep(int Line, string Path, bool Active, float Seconds) : ScriptStep(Line);
public sealed record ScreenshotStep(int Line, string File) : ScriptStep(Line);
public sealed record DumpStep(int Line, string File) : ScriptStep(Line);
public sealed record DragStep(int Line, System.Numerics.Vector2 From, System.Numerics.Vector2 To, float Seconds) : ScriptStep(Line);
public sealed record WaitLogStep(int Line, string Text, float Seconds) : ScriptStep(Line);

/// <summary>A script that cannot run: a malformed line, or a step naming something that is not there.</summary>
public sealed class ScriptException(string message) : Exception(message);
