using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Something a clip does at a time: call the parameterless method <see cref="MethodName"/> on every component of the
/// animator's object that has one (an end trigger that hides the object, a sound), or run <see cref="Action"/>.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string methodName)
    {
        Time = time;
        MethodName = methodName;
    }

    public AnimationEvent(float time, Action<GameObject> action)
    {
        Time = time;
        Action = action;
    }

    public float Time { get; }
    public string? MethodName { get; }
    public Action<GameObject>? Action { get; }
}
