namespace TenvoraZuvo.Platform.Engine;

/// <summary>Hands an address to a program of the operating system.</summary>
public interface IUrlOpener
{
    /// <summary>Starts the opener with <paramref name="url"/> as its one argument; false when there is none or it did not start.</summary>
    bool TryOpen(string url);
}
