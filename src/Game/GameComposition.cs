/// <summary>The one place the shipped game is put together: every service it uses is assigned here, at boot,
/// before the first scene.</summary>
public static class GameComposition
{
    public static void Wire()
    {
        // The level generator's description of each file it reads goes to the game's tagged log.
        MidiNoteGeneratorTest.Logger = static (tag, text) => LogV2.Log(tag, text);
        // The profile's keys are derived while the splash shows, off the main thread.
        _ = ProfileCipher.Prepare(static () => ProfileSettings.Current);
    }
}
