using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>One emoji's picture: the atlas texture and the part of it, in texture coordinates from the bottom-left (as a raw image's UV rectangle takes them).</summary>
public readonly record struct EmojiPicture(Texture2D Texture, Rect Uv);
