using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>The app's sound effects and music. It sits in the start-up scene and is registered without a new component.</summary>
public class AudioService : Component
{
}
