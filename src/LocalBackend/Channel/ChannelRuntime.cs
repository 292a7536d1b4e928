using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>The event channels' part of a running back end.</summary>
internal static class ChannelRuntime
{
    extension(BackendRuntime runtime)
    {
        /// <summary>The open event channels per user, against <see cref="BackendSettings.MaxChannelsPerUser"/>.</summary>
        internal ChannelCounts Channels => runtime.Part<ChannelCounts>();

        /// <summary>Hands each committed change of a listened document to its channel listeners.</summary>
        internal ChannelFanOut FanOut => runtime.Part<ChannelFanOut>();
    }
}
