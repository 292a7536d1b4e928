namespace TenvoraZuvo.Wire;

/// <summary>What an option of an <see cref="OptionTable"/> takes after its name.</summary>
public enum OptionKind
{
    /// <summary>Nothing: the option's presence is its value.</summary>
    Flag,

    /// <summary>One text, which must be there and must not start with "--".</summary>
    Text,

    /// <summary>One text when the next argument is not an option ("-" at its start); nothing otherwise.</summary>
    OptionalText,

    /// <summary>ASCII digits only, from the option's minimum to its maximum.</summary>
    WholeNumber,

    /// <summary>Digits with at most one ".", from the option's minimum to its maximum.</summary>
    Number,

    /// <summary>"WIDTHxHEIGHT" in ASCII digits, each at least the option's minimum.</summary>
    Size,
}
