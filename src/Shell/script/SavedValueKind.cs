namespace FW;

/// <summary>Which sequence a saved value lives in and how it is read back.</summary>
public enum SavedValueKind
{
    /// <summary>One float in the float part.</summary>
    Float,
    /// <summary>Written as the float parsed from its text; read back as a float.</summary>
    Double,
    /// <summary>One entry of the integer part.</summary>
    Int,
    /// <summary>1 or 0 in the integer part; read back as that integer.</summary>
    Bool,
    /// <summary>One entry of the string part.</summary>
    String,
    /// <summary>A fixed number of floats in the float part (vectors, colours, rectangles, bounds).</summary>
    Floats,
}
