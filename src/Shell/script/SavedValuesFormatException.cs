namespace FW;

/// <summary>The four saved-value sequences do not hold a readable map.</summary>
public sealed class SavedValuesFormatException(string message) : Exception(message);
