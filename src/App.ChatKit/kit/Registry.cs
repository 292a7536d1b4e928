using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Where the kit's widgets find their texts.</summary>
public static class Registry
{
    private static readonly LocalizationService _builtIn = new();

    /// <summary>The texts handed to the chat service (<see cref="VocoraService.Init"/>), else the kit's built-in table.</summary>
    public static IServiceLocalization Localization =>
        VocoraService.TryGetInstance(out var service) ? service!.Localization : _builtIn;
}
