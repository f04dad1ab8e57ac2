namespace Fuzz;

/// <summary>A property a target checks on a decoded input does not hold (a round trip differs, a count is wrong).</summary>
public sealed class FuzzFailure(string message) : Exception(message);
