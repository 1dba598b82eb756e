/// <summary>What the audio code needs of services that other parts of the game own; each points at its owner
/// once that lands, and tests replace them.</summary>
internal static class AudioSeams
{
    /// <summary>An analytics event with key/value pairs.</summary>
    public static Action<string, IDictionary<string, string>> LogAnalytics { get; set; } = static (_, _) => { };
}
