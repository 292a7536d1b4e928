namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>Where the kit's widgets find their texts.</summary>
public static class Registry
{
    public static IServiceLocalization Localization { get; set; } = new LocalizationService();
}
