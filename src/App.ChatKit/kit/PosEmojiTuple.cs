namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>One emoji of a <see cref="TextWithEmoji"/>: the index of its "@" in the shown text and its atlas index.</summary>
public struct PosEmojiTuple(int pos, int emoji)
{
    public int pos = pos;
    public int emoji = emoji;
}
