namespace Brindlow.Engine.UI;

public partial class InputField
{
    /// <summary>Which characters the field accepts.</summary>
    public enum ContentType
    {
        /// <summary>Anything (no newlines in a single-line field).</summary>
        Standard = 0,
        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber = 2,
        /// <summary>Digits, an optional leading minus and one decimal point.</summary>
        DecimalNumber = 3,
        /// <summary>ASCII letters and digits.</summary>
        Alphanumeric = 4,
    }
}
