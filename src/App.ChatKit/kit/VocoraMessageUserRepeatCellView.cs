namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>The user's own follow-up message; drawn like an own message (no list chooses it).</summary>
public class VocoraMessageUserRepeatCellView : VocoraMessageUserCellView;
