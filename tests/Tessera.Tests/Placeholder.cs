/// <summary>
/// Declares an empty public class with no members or behaviour.
/// </summary>
public class Placeholder { }
