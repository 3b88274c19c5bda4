namespace Brindlow.Engine.UI;

public partial class InputField
{
    /// <summary>Whether the text may span lines and what Return does.</summary>
    public enum LineType
    {
        /// <summary>One line; Return ends editing.</summary>
        SingleLine = 0,
        /// <summary>Wraps over lines; Return ends editing.</summary>
        MultiLineSubmit = 1,
        /// <summary>Wraps over lines; Return inserts a new line.</summary>
        MultiLineNewline = 2,
    }
}
