/*
 * Each field is a nullable delegate that stays null until something assigns it, so a test must
 * have a script set the field before invoking it. The signatures differ in parameter count, in
 * parameter types and in whether a result comes back.
 */
using Engine;

namespace Scripting.Tests;

/// <summary>Fields of every callback shape, set from scripts and invoked by the tests.</summary>
[ScriptVisible]
public sealed class CallbackSink
{
    public Action? onAction;
    public Action<byte[]>? onBytes;
    public Action<float>? onFloat;
    public Action<float, float>? onFloatFloat;
    public Func<double, double, double>? onDoubleDoubleToDouble;
    public Func<long, long>? onLongToLong;
    public Func<long, string>? onLongToString;
    public Func<string, long>? onStringToLong;
    public Action<string>? onString;
    public Action<double>? onDouble;
    public Action<bool>? onBool;
    public Action<long>? onLong;
    public Action<long, long>? onLongLong;
    public Action<Vector2>? onVector2;
    public Action<GameObject>? onObject;
}
