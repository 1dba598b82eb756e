using Game.PlayerData;

namespace Game.Gameplay;

/// <summary>The note templates of the older theme attached to the play-state record; -1 when none is attached
/// (or it is gone).</summary>
public sealed class AttachedThemeNoteTemplates : IThemeNoteTemplates
{
    public int CurrentThemeNoteTemplateCount()
    {
        if (KeymoorGameplayData.Instance.currentThemes is not ActionPhaseBGMainGameController { IsGone: false } theme) return -1;
        int n = 0;
        foreach (var note in theme.notes) if (note != null) n++;
        return n;
    }
}
