namespace Tamo.Engine;

/// <summary>What characters an input field takes and how it shows them.</summary>
public enum UiContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    /// <summary>Letters and digits.</summary>
    Alphanumeric = 3,
    /// <summary>Letters, spaces, hyphens and apostrophes; each word starts upper case.</summary>
    Name = 4,
    EmailAddress = 5,
    /// <summary>Any character, shown as '*'.</summary>
    Password = 6,
    /// <summary>Digits, shown as '*'.</summary>
    Pin = 7,
}
