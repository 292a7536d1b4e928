namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The user's own follow-up message; drawn like an own message (no list chooses it).</summary>
public class VocoraMessageUserRepeatCellView : VocoraMessageUserCellView;
