using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>The functions' registry in a running back end.</summary>
public static class CallablesRuntime
{
    extension(BackendRuntime runtime)
    {
        public CallableRegistry Functions => runtime.Part<CallableRegistry>();
    }
}
