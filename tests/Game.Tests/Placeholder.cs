/// <summary>
/// Declares an empty public class in the global namespace, holding no state or behaviour.
/// </summary>
public class Placeholder { }
