namespace TenvoraZuvo.App.Core;

/// <summary>Dispatched by <see cref="ConfigService"/> after each configuration snapshot it read completely.</summary>
public sealed class ConfigUpdateSignal : ASignal
{
}
