namespace TenvoraZuvo.App.Core;

/// <summary>
/// The common base of the signal classes. Listener lists are delegates: adding appends (a handler added twice is called
/// twice), removing takes away the last copy, and a dispatch works on the list as it was when it began, so handlers
/// added or removed meanwhile count from the next dispatch on. Main thread only.
/// </summary>
public abstract class ABaseSignal : ISignal
{
    protected string _hash = "";

    /// <summary>The full class name, computed once per instance.</summary>
    public virtual string Hash
    {
        get
        {
            if (string.IsNullOrEmpty(_hash)) _hash = GetType().FullName ?? GetType().Name;
            return _hash;
        }
    }
}
