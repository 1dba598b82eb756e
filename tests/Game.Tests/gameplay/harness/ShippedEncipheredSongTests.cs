namespace Game.Tests.Gameplay.Harness;

/// <summary>The harness's first option reads a built-in song's enciphered copy: the song tool ships it under the
/// game's own key, and it deciphers to the very note data of the plain copy.</summary>
public sealed class ShippedEncipheredSongTests
{
    [Theory]
    [InlineData("twinkle_variations")]
    [InlineData("ode_to_joy")]
    public void The_shipped_enciphered_copy_deciphers_to_the_plain_song(string song)
    {
        var folder = SourceTree.Path("content", "local_song");
        var settings = FileCryptoSettings.Load(Path.Combine(folder, "no-such-settings.json"), _ => null,
            SourceTree.Path("src", "Game.Core", "framework", "file_crypto_settings.default.json"));
        var enciphered = File.ReadAllBytes(Path.Combine(folder, song + "_encrypted.mid"));
        var plain = File.ReadAllBytes(Path.Combine(folder, song + ".mid"));
        Assert.NotEqual(plain, enciphered);
        Assert.Equal(plain, CryptoHelper.DeCryptMidiFile(enciphered, settings));
    }
}
