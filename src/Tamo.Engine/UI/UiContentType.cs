namespace Tamo.Engine;

/// <summary>What characters an input field takes and how it shows them.</summary>
public enum UiContentType
{
    /// <summary>Any character.</summary>
    Standard = 0,
    /// <summary>Digits, with a leading minus.</summary>
    IntegerNumber = 1,
    /// <summary>Digits and one decimal point, with a leading minus.</summary>
    DecimalNumber = 2,
    /// <summary>Letters and digits.</summary>
    Alphanumeric = 3,
    /// <summary>Letters, spaces, hyphens and apostrophes; each word starts upper case.</summary>
    Name = 4,
    /// <summary>The characters of an e-mail address.</summary>
    EmailAddress = 5,
    /// <summary>Any character, shown as '*'.</summary>
    Password = 6,
    /// <summary>Digits, shown as '*'.</summary>
    Pin = 7,
}
