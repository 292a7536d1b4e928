namespace TenvoraZuvo.Platform.Ui;

/// <summary>What an input field accepts as typed or pasted characters.</summary>
public enum InputContentType
{
    /// <summary>Any character but line breaks.</summary>
    Standard,
    /// <summary>Any character, shown masked.</summary>
    Password,
    /// <summary>Digits, with one leading minus.</summary>
    Integer,
    /// <summary>Digits and one decimal point, with one leading minus.</summary>
    Decimal,
    /// <summary>Letters, digits and the characters allowed in addresses, with one '@'.</summary>
    Email,
    /// <summary>Digits, a leading '+', spaces, '-' and parentheses.</summary>
    Phone,
}
