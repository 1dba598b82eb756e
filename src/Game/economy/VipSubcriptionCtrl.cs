/// <summary>
/// The VIP pass's perk switches as the song list reads them. Every switch is off, as the shipped configuration
/// leaves them, until the VIP pass's own rules are in; tests turn them on one by one.
/// </summary>
public static class VipSubcriptionCtrl
{
    static VipSubcriptionCtrl() => Tessera.Engine.Resetting += Reset;

    /// <summary>A VIP player owns every album.</summary>
    public static Func<bool> CanUnlockPack { get; set; } = static () => false;
    /// <summary>The songs of <c>vipsubConfig.addAlbumToSong</c> lead the SONGS tab.</summary>
    public static Func<bool> CanAddAlbumToSong { get; set; } = static () => false;
    /// <summary>An old user logged in with Facebook opens songs by the VIP unlock list instead of the level.</summary>
    public static Func<bool> CanUseConfigSong { get; set; } = static () => false;
    /// <summary>The VIP unlock list opens the song for this player.</summary>
    public static Func<int, bool> CanUnlockSong { get; set; } = static _ => false;

    /// <summary>Every switch off again.</summary>
    public static void Reset()
    {
        CanUnlockPack = static () => false;
        CanAddAlbumToSong = static () => false;
        CanUseConfigSong = static () => false;
        CanUnlockSong = static _ => false;
    }
}
