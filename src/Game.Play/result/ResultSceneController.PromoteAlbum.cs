using Tessera;
namespace Brivelo.Keymoors
{
    // The album offer card: the album service places it in one of the screen's slots.
    public sealed partial class ResultSceneController
    {
        partial void InitPromoteAlbum(ref int slot) => slot = Engine.Services.Get<IResultAlbumCard>().Place(promoteAlbumSlots, CurrentSong);
    }
}
