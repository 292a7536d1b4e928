namespace TenvoraZuvo.Wire.Documents;

/// <summary>The feature configuration "config/feature", read by every signed-in user and by the functions.</summary>
public static class FeatureConfigDocument
{
    public const string Collection = "config";
    public const string Document = "feature";
    public const string Path = Collection + "/" + Document;

    public const string Chat = "chat";
    public const string Team = "team";
    public const string Redeem = "redeem";
    public const string Enabled = "enabled";
    public const string Status = "status";
    public const string HowToPlayMediaUrl = "howToPlayMediaUrl";
    public const string InfoBanner = "infoBanner";
    public const string InfoPopup = "infoPopup";
    public const string MinVersion = "minVersion";
    public const string ReferralRewards = "referralRewards";
    public const string ReferralPowerUpCount = "powerUpCount";
    public const string ReferralPowerUpType = "powerUpType";
}
